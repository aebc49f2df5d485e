// Each test makes its own engine host, and everything the engine and the game keep belongs to that host,
// so test classes run side by side.

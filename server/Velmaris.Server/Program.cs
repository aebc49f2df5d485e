// Placeholder entry point; the reference server is built out in its own change.
return 0;

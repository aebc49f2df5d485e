using Dapper;

// Every Dapper call of the server is compiled ahead: parameters and rows are read and written by generated
// code instead of reflection, so the queries keep working in a trimmed build.
[module: DapperAot]
// A row read into a tuple takes the columns in order, as Dapper itself binds tuples.
[module: BindTupleByName(false)]

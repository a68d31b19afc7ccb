namespace Tumblewick;

/// <summary>A build table that cannot be read as it should: says which table, which row and why.</summary>
public sealed class TableError(string message) : Exception(message);

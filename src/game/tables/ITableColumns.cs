/// <summary>Access to a table's columns by position, for the lookups by column name.</summary>
internal interface ITableColumns<TSelf> : ITableData<TSelf> where TSelf : BaseData, ITableColumns<TSelf>
{
    /// <summary>The position of the column of that exact name ("sn" is 0), or -1.</summary>
    static abstract int ColumnIndex(string? name);

    /// <summary>The value of column <paramref name="index"/> as a <typeparamref name="T"/>; false when it is no such value.</summary>
    bool TryField<T>(int index, out T value);
}

using System.Collections.Generic;

/// <summary>What the shared load and lookup routines need of a table class: its stores and how a row is read.</summary>
internal interface ITableData<TSelf> where TSelf : BaseData, ITableData<TSelf>
{
    static abstract string FilePath { get; }

    static abstract Dictionary<int, BaseData> Rows { get; }

    static abstract List<int> Keys { get; }

    /// <summary>
    /// A new row from the cells of one line after its key (cell 0, read and set by the caller), read in cell
    /// order; a shorter line reads its missing cells as empty ones.
    /// </summary>
    static abstract TSelf ReadCells(ref TableRow cells);
}

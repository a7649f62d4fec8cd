using System.Collections.Generic;

/// <summary>What the shared load and lookup routines need of a table class: its stores and how a row is read.</summary>
internal interface ITableData<TSelf> where TSelf : BaseData, ITableData<TSelf>
{
    static abstract string FilePath { get; }

    static abstract Dictionary<int, BaseData> Rows { get; }

    static abstract List<int> Keys { get; }

    /// <summary>Cells a row spans, sn included; shorter rows read their missing cells as empty ones.</summary>
    static abstract int CellCount { get; }

    /// <summary>A new row from the cells of one line (cell 0, the key, is set by the caller).</summary>
    static abstract TSelf ReadCells(TableRow cells);
}

/*
 * Pins the text TcpClient.PrintKeyValue gives for a message: fields in field order, nested values
 * indented six spaces per level, and NULL for no message. The expected strings are exact,
 * including separators and line breaks.
 */
using System.Collections.Generic;
using OrvGame;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Protocol;

public class FieldPrinterTests
{
    [Fact]
    public void Absent_PrintsNull()
    {
        Assert.Equal("NULL", new TcpClient().PrintKeyValue(null));
    }

    [Fact]
    public void Scalars_PrintInFieldOrder()
    {
        var text = new TcpClient().PrintKeyValue(new DIntMO { Key = -3, Value = 1500 });
        Assert.Equal("\nkey_=-3, \nvalue_=1500", text);
    }

    [Fact]
    public void Lists_AndRecords_PrintIndentedByDepth()
    {
        var printer = new TcpClient();
        var wear = new CSwearEquip { ListList = new List<DIntMO> { new() { Key = 1, Value = 2 } } };
        string tab = new string(' ', 6);
        // A list's heading carries its element type and count, here DIntMO and 1, then each entry
        // follows under its index.
        Assert.Equal(
            $"\nlist_<DIntMO>1=(\n{tab}[0]=>(\n{tab}{tab}key_=1, \n{tab}{tab}value_=2), )",
            printer.PrintKeyValue(wear));

        var task = new CSClientTaskEvent { Type = 1, ArgsList = new List<int> { 4, 5 } };
        Assert.Equal($"\ntype_=1, \nargs_<Int32>2=(\n{tab}[0]=>(4), \n{tab}[1]=>(5), )", printer.PrintKeyValue(task));

        var refresh = new SCShopRefres { IsServer = true, Data = new ShopMO { ShopType = 2 } };
        // Data comes first although IsServer was assigned first. The unset NextTiem prints 0, and
        // the list left null shows as an indented empty line.
        Assert.Equal(
            $"\ndata_=(\n{tab}shopType_=2, \n{tab}nextTiem_=0, \n{tab}\n{tab}useRefreshNum_=0), \nisServer_=True",
            printer.PrintKeyValue(refresh));
    }
}

using OrvGame.Storage;
using System.Globalization;

// WholeFileWriter PATH BYTE SIZE TIMES: writes PATH whole TIMES times, each time SIZE copies of BYTE, then prints "done".
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: WholeFileWriter PATH BYTE SIZE TIMES");
    return 2;
}
var content = Enumerable.Repeat(byte.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture)).ToArray();
var times = int.Parse(args[3], CultureInfo.InvariantCulture);
Console.Out.WriteLine("ready");
for (var i = 0; i < times; i++)
    WholeFile.Write(args[0], content, durable: false);
Console.Out.WriteLine("done");
return 0;

using System;
using System.Globalization;
using System.Linq;
using Google.Protobuf;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Protocol;

/// <summary>Hex text and message bytes for the protocol tests.</summary>
internal static class Wire
{
    /// <summary>Bytes from hex pairs separated by spaces, with "xN" repeating the pair before it N times in all.</summary>
    public static byte[] Hex(string text)
    {
        var bytes = new System.Collections.Generic.List<byte>();
        foreach (string part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.StartsWith('x'))
            {
                int times = int.Parse(part[1..], CultureInfo.InvariantCulture);
                byte last = bytes[^1];
                for (int i = 1; i < times; i++)
                    bytes.Add(last);
            }
            else
            {
                bytes.Add(byte.Parse(part, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
        }
        return bytes.ToArray();
    }

    public static string ToHex(byte[] bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));

    public static T Parse<T>(byte[] body) where T : MessageBase, new()
    {
        var message = new T();
        message.MergeFrom(new CodedInputStream(body));
        return message;
    }

    public static T Parse<T>(string hex) where T : MessageBase, new() => Parse<T>(Hex(hex));

    public static string WriteHex(MessageBase message) => ToHex(message.ToByteArray());
}

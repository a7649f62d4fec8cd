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

    /// <summary>
    /// Reads the body both ways, through the library's stream and off its bytes as the dispatch does; where the direct
    /// read does not leave the body to the stream, both must end alike (the same fields, or the same failure).
    /// </summary>
    public static T Parse<T>(byte[] body) where T : MessageBase, new()
    {
        var direct = new T();
        Exception? directError = null;
        bool leftToStream = false;
        try
        {
            leftToStream = !direct.TryMergeBody(body);
        }
        catch (Exception e)
        {
            directError = e;
        }
        var message = new T();
        try
        {
            message.MergeFrom(new CodedInputStream(body));
        }
        catch (Exception e)
        {
            if (!leftToStream)
                Assert.Equal($"{e.GetType().Name}: {e.Message}", directError == null ? "no failure" : $"{directError.GetType().Name}: {directError.Message}");
            throw;
        }
        if (!leftToStream)
        {
            Assert.Null(directError);
            Assert.Equal(Dump(message), Dump(direct));
        }
        return message;
    }

    /// <summary>Every field of a message with its presence, lists as absent or their elements, records nested.</summary>
    public static string Dump(object? value)
    {
        switch (value)
        {
            case null:
                return "none";
            case string text:
                return "\"" + text + "\"";
            case System.Collections.IList list:
                return "[" + string.Join(", ", list.Cast<object?>().Select(Dump)) + "]";
            case MessageBase message:
                var fields = message.GetType().GetProperties()
                    .Where(p => p.Name is not (nameof(MessageBase.MessageID) or nameof(MessageBase.IsInitialized) or nameof(MessageBase.SerializedSize)))
                    .Select(p => p.Name + "=" + Dump(p.GetValue(message)));
                return message.GetType().Name + "{" + string.Join(" ", fields) + "}";
            default:
                return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }
    }

    public static T Parse<T>(string hex) where T : MessageBase, new() => Parse<T>(Hex(hex));

    /// <summary>The message's bytes, written straight (as sends write) and through the library's stream, which must agree.</summary>
    public static string WriteHex(MessageBase message)
    {
        var bytes = message.ToByteArray();
        Assert.Equal(ToHex(LibraryBytes(message)), ToHex(bytes));
        return ToHex(bytes);
    }

    /// <summary>What <see cref="MessageBase.WriteTo"/> writes into the library's output stream.</summary>
    public static byte[] LibraryBytes(MessageBase message)
    {
        var buffer = new byte[1 << 16];
        var output = new CodedOutputStream(buffer);
        message.WriteTo(output);
        return buffer[..(int)output.Position];
    }
}

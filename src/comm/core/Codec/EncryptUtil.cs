using System;
using System.IO;
using System.Security.Cryptography;

namespace Zorvane
{
    /// <summary>MD5 digests as 32 lower-case hexadecimal digits, for comparing downloaded files.</summary>
    public static class EncryptUtil
    {
        /// <summary>The digest of the whole file, or null when there is no such file.</summary>
        public static string? CalculateMD5(string fileName)
        {
            ArgumentNullException.ThrowIfNull(fileName);
            if (!File.Exists(fileName))
                return null;
            using var file = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
            return ConvertMD5StrFromBytes(MD5.HashData(file));
        }

        /// <summary>The digest of the stream from position 0 to its end, or null without a stream.</summary>
        public static string? CalculateMD5(Stream? stream)
        {
            if (stream == null)
                return null;
            stream.Position = 0;
            return ConvertMD5StrFromBytes(MD5.HashData(stream));
        }

        public static string? CalculateMD5(byte[]? data)
        {
            if (data == null)
                return null;
            return ConvertMD5StrFromBytes(MD5.HashData(data));
        }

        public static string? CalculateMD5(byte[]? data, int offset, int count)
        {
            if (data == null)
                return null;
            return ConvertMD5StrFromBytes(MD5.HashData(data.AsSpan(offset, count)));
        }

        public static string ConvertMD5StrFromBytes(byte[] bytes)
        {
            try
            {
                ArgumentNullException.ThrowIfNull(bytes);
                return Convert.ToHexStringLower(bytes);
            }
            catch (Exception e)
            {
                throw new Exception("GetMD5HashFromBytes() fail, error:" + e.Message, e);
            }
        }
    }
}

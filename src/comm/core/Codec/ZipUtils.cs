using System;
using System.IO;

namespace Zorvane
{
    /// <summary>
    /// LZMA-alone compression of files and buffers on the system's liblzma. Decoding refuses headers whose size
    /// the input cannot honestly hold or that pass the "LzmaMaxDecodedBytes" setting, and never leaves a
    /// partial file behind.
    /// </summary>
    public static class ZipUtils
    {
        /// <summary>Compresses a file into a new file (an existing one is replaced). Failures reach the caller.</summary>
        public static void CompressFileLZMA(string uncompPath, string compPath)
        {
            CheckFileDir(compPath);
            using var source = new FileStream(uncompPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var target = new FileStream(compPath, FileMode.Create, FileAccess.Write, FileShare.None);
            try
            {
                LzmaAlone.Encode(source, source.Length, target);
                target.Flush();
                target.Dispose();
            }
            catch
            {
                target.Dispose();
                TryDelete(compPath);
                throw;
            }
        }

        /// <summary>Makes the folder of <paramref name="path"/>, with its parents, when it does not exist.</summary>
        public static void CheckFileDir(string path)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                Directory.CreateDirectory(folder);
        }

        /// <summary>File to file. Answers false (logged, target removed) when the source does not decode.</summary>
        public static bool DecompressFileLZMA(string compPath, string uncompPath)
        {
            CheckFileDir(uncompPath);
            var target = new FileStream(uncompPath, FileMode.Create, FileAccess.Write, FileShare.None);
            try
            {
                using (var source = new FileStream(compPath, FileMode.Open, FileAccess.Read, FileShare.Read))
                    LzmaAlone.Decode(source, source.Length, target, MaxDecodedBytes);
                target.Flush();
                target.Dispose();
                return true;
            }
            catch (Exception e)
            {
                target.Dispose();
                TryDelete(uncompPath);
                Logman.LogError("DecompressFileLZMA:decompress is err,compPath:" + compPath);
                Logman.LogWarning("DecompressFileLZMA: " + e.Message);
                return false;
            }
        }

        /// <summary>Buffer to file. Answers false (logged, target removed) when the buffer does not decode.</summary>
        public static bool DecompressFileLZMA(byte[] data, string uncompPath)
        {
            FileStream? target = null;
            try
            {
                CheckFileDir(uncompPath);
                target = new FileStream(uncompPath, FileMode.Create, FileAccess.Write, FileShare.None);
                ArgumentNullException.ThrowIfNull(data);
                LzmaAlone.Decode(new MemoryStream(data, false), data.Length, target, MaxDecodedBytes);
                target.Flush();
                target.Dispose();
                return true;
            }
            catch (Exception e)
            {
                if (target != null)
                {
                    target.Dispose();
                    TryDelete(uncompPath);
                }
                Logman.LogError("DecompressFileLZMA:: decompress is error ,uncomPath:" + uncompPath);
                Logman.LogWarning("DecompressFileLZMA: " + e.Message);
                return false;
            }
        }

        /// <summary>Stream (from position 0) to a new stream positioned at its end; null (logged) on failure.</summary>
        public static MemoryStream? DecompressFileLZMA(MemoryStream input)
        {
            try
            {
                ArgumentNullException.ThrowIfNull(input);
                input.Position = 0;
                var output = new MemoryStream();
                LzmaAlone.Decode(input, input.Length, output, MaxDecodedBytes);
                return output;
            }
            catch (Exception e)
            {
                Logman.LogError("DecompressFileLZMA:: decompress is error :" + e);
                return null;
            }
        }

        /// <summary>Buffer to a new array; null on failure.</summary>
        public static byte[]? DecompressFileLZMA(byte[] data)
        {
            try
            {
                ArgumentNullException.ThrowIfNull(data);
                var output = new MemoryStream();
                LzmaAlone.Decode(new MemoryStream(data, false), data.Length, output, MaxDecodedBytes);
                return output.ToArray();
            }
            catch (Exception)
            {
                return null;
            }
        }

        private static long MaxDecodedBytes => CodecSettings.Limit(CodecSettings.LzmaLimitSetting, CodecSettings.DefaultLzmaLimit);

        private static void TryDelete(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (IOException e)
            {
                Logman.LogWarning("could not remove partial file " + path + ": " + e.Message);
            }
            catch (UnauthorizedAccessException e)
            {
                Logman.LogWarning("could not remove partial file " + path + ": " + e.Message);
            }
        }
    }
}

using System;
using System.IO;

namespace Zorvane
{
    /// <summary>
    /// LZMA-alone compression of files and buffers on the system's liblzma. Decoding refuses headers whose size
    /// the input cannot honestly hold or that pass the "LzmaMaxDecodedBytes" setting. A file target is written
    /// beside itself first and moved into place only when the whole output is there, so a failure leaves
    /// whatever stood at the target untouched; a source that is its own target is refused.
    /// </summary>
    public static class ZipUtils
    {
        /// <summary>Compresses a file into a new file (an existing one is replaced). Failures reach the caller.</summary>
        public static void CompressFileLZMA(string uncompPath, string compPath)
        {
            ArgumentNullException.ThrowIfNull(uncompPath);
            ArgumentNullException.ThrowIfNull(compPath);
            if (SameFile(uncompPath, compPath))
                throw new ArgumentException("CompressFileLZMA: source and target are the same file: " + compPath);
            CheckFileDir(compPath);
            using var source = new FileStream(uncompPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            WriteInPlaceOf(compPath, target => LzmaAlone.Encode(source, source.Length, target));
        }

        /// <summary>Makes the folder of <paramref name="path"/>, with its parents, when it does not exist.</summary>
        public static void CheckFileDir(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                Directory.CreateDirectory(folder);
        }

        /// <summary>File to file. Answers false (logged, an earlier target kept) when the source does not decode.</summary>
        public static bool DecompressFileLZMA(string compPath, string uncompPath)
        {
            ArgumentNullException.ThrowIfNull(compPath);
            ArgumentNullException.ThrowIfNull(uncompPath);
            CheckFileDir(uncompPath);
            try
            {
                if (SameFile(compPath, uncompPath))
                    throw new IOException("source and target are the same file");
                using var source = new FileStream(compPath, FileMode.Open, FileAccess.Read, FileShare.Read);
                WriteInPlaceOf(uncompPath, target => LzmaAlone.Decode(source, source.Length, target, MaxDecodedBytes));
                return true;
            }
            catch (Exception e)
            {
                Logman.LogError("DecompressFileLZMA:decompress is err,compPath:" + compPath);
                Logman.LogWarning("DecompressFileLZMA: " + e.Message);
                return false;
            }
        }

        /// <summary>Buffer to file. Answers false (logged, an earlier target kept) when the buffer does not decode.</summary>
        public static bool DecompressFileLZMA(byte[] data, string uncompPath)
        {
            ArgumentNullException.ThrowIfNull(data);
            ArgumentNullException.ThrowIfNull(uncompPath);
            try
            {
                CheckFileDir(uncompPath);
                WriteInPlaceOf(uncompPath, target => LzmaAlone.Decode(new MemoryStream(data, false), data.Length, target, MaxDecodedBytes));
                return true;
            }
            catch (Exception e)
            {
                Logman.LogError("DecompressFileLZMA:: decompress is error ,uncomPath:" + uncompPath);
                Logman.LogWarning("DecompressFileLZMA: " + e.Message);
                return false;
            }
        }

        /// <summary>Stream (from position 0) to a new stream positioned at its end; null (logged) on failure.</summary>
        public static MemoryStream? DecompressFileLZMA(MemoryStream input)
        {
            ArgumentNullException.ThrowIfNull(input);
            try
            {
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
            ArgumentNullException.ThrowIfNull(data);
            try
            {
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

        /// <summary>
        /// Runs <paramref name="write"/> into a new file beside <paramref name="path"/>, then moves that file onto
        /// the path. Until the move nothing at the path changes; on a failure the new file goes and the failure
        /// reaches the caller.
        /// </summary>
        private static void WriteInPlaceOf(string path, Action<Stream> write) => OrvGame.Storage.WholeFile.Write(path, write, durable: false);

        /// <summary>Whether two paths name one file, a symbolic link at either end followed.</summary>
        private static bool SameFile(string first, string second) =>
            string.Equals(RealPath(first), RealPath(second), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

        private static string RealPath(string path)
        {
            var full = Path.GetFullPath(path);
            try
            {
                return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
            }
            catch (IOException)
            {
                return full;
            }
        }

    }
}

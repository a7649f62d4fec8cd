/*
 * Gives the codec tests a host with a configuration they can alter, a scratch folder, and an
 * outside xz tool to check LZMA data against. The constructor reads the shipped config.json,
 * applies the test's change and writes the result where the host looks for packaged resources. A
 * test therefore builds the host before it uses code that reads a setting.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine;
using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Codecs;

/// <summary>
/// A headless host whose packaged folder holds the shipped configuration (settings optionally changed), with
/// a scratch folder for files that goes away with the host.
/// </summary>
internal sealed class CodecHost : ClientHarness
{
    /// <summary>
    /// ShippedConfig parses the file anew on each call, so a change made here stays within this
    /// host.
    /// </summary>
    public CodecHost(Action<JsonObject>? change = null)
    {
        var config = ShippedConfig();
        change?.Invoke(config);
        var resources = System.IO.Path.Combine(Host.Runtime.Device.PackagedDataPath, PackagedResources.FolderName);
        Directory.CreateDirectory(resources);
        File.WriteAllText(System.IO.Path.Combine(resources, "config.json"), config.ToJsonString());
        Folder = System.IO.Path.Combine(DataFolder, "scratch");
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the class spells that name out in full.
    /// </summary>
    public string Path(string name) => System.IO.Path.Combine(Folder, name);

    public static JsonObject ShippedConfig()
    {
        var path = System.IO.Path.Combine(AppContext.BaseDirectory, PackagedResources.FolderName, "config.json");
        return JsonNode.Parse(File.ReadAllText(path))!.AsObject();
    }

    /// <summary>Runs the xz tool; fails the test with a clear message when it is not installed.</summary>
    public static byte[] RunXz(string arguments, byte[] input)
    {
        Process process;
        try
        {
            process = Process.Start(new ProcessStartInfo("xz", arguments)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("the xz tool is missing: install it (Debian package xz-utils) to run this test");
            // Assert.Fail has already thrown; without this line the compiler would take process as
            // unassigned below.
            throw;
        }
        using (process)
        {
            var output = new MemoryStream();
            // Both outputs are drained while the input is written. Otherwise xz could block on a
            // full output pipe while this thread blocks on its input.
            var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardInput.BaseStream.Write(input);
            // Closing the input tells xz that the data has ended; until then the copy awaited next
            // would not finish.
            process.StandardInput.Close();
            reading.GetAwaiter().GetResult();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "xz " + arguments + " failed: " + errors.GetAwaiter().GetResult());
            return output.ToArray();
        }
    }
}

/*
 * Parses the .shader files in the Shader folder beside the test binaries, compiles their passes
 * through raylib and looks up the uniforms by name. The expected table drives it: its keys must
 * equal the set of shipped shader names, so adding or removing a shader means editing the table.
 * Compiling needs the graphics context that InitWindow creates, so the window opens first and
 * closes last.
 */
using Raylib_cs;

namespace Engine.Tests.Assets;

/// <summary>The shaders the game ships compile in a real window (on the X display; skipped without one) and use the properties materials set.</summary>
public class ShaderWindowTests
{
    [DisplayFact]
    public void TheShippedShadersCompileAndReadTheirProperties()
    {
        var expected = new Dictionary<string, string[]>
        {
            ["UI/OutlineEx"] = new[] { "_OutlineColor", "_OutlineWidth" },
            ["zorvane/UI/ImageGray"] = new[] { "_LuminosityAmount", "_LightScaleAmout" },
            ["Hidden/zorvane/ImageEffect/Blur"] = new[] { "_MainTex_TexelSize" },
            ["zorvane/Scene/Lit"] = new[] { "_MainColor", "_MainTex", "_Unlit", "_LightDir", "_LightColor", "_AmbientColor", "_CameraPos", "_FogOn", "_FogColor", "_FogStart", "_FogEnd", "mvp", "matModel" },
            ["zorvane/Scene/Water"] = new[] { "_MainColor", "_ReflectionTex", "_ReflectionStrength", "mvp" },
        };
        var shaders = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Shader"), "*.shader")
            .Select(f => ShaderFile.Parse(File.ReadAllText(f), Path.GetFileName(f)))
            .ToDictionary(s => s.Name);
        // Both sides are sorted, so the order in which the folder lists its files does not matter.
        Assert.Equal(expected.Keys.Order(), shaders.Keys.Order());
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(64, 64, "shader test");
        try
        {
            Assert.True(Raylib_cs.Raylib.IsWindowReady(), "no window");
            foreach (var (name, properties) in expected)
            {
                // Every pass with stages of its own compiles; the properties are read by the last of them.
                var staged = shaders[name].Passes.Where(p => p.VertexSource != null || p.FragmentSource != null).ToList();
                Assert.NotEmpty(staged);
                foreach (var pass in staged)
                {
                    // Where a pass leaves one stage null, raylib fills in its default stage.
                    var compiled = Raylib_cs.Raylib.LoadShaderFromMemory(pass.VertexSource, pass.FragmentSource);
                    try
                    {
                        // raylib does not throw on a compile error but hands back its default
                        // shader, so that id means failure.
                        Assert.True(compiled.Id != Rlgl.GetShaderIdDefault(), name + " " + pass.Name + " did not compile");
                        if (pass != staged[^1])
                            continue;
                        // A location of -1 also comes back for a uniform that is declared but
                        // unused, since GLSL compilers may drop it.
                        foreach (var property in properties)
                            Assert.True(Raylib_cs.Raylib.GetShaderLocation(compiled, property) >= 0, name + " does not read " + property);
                    }
                    finally
                    {
                        Raylib_cs.Raylib.UnloadShader(compiled);
                    }
                }
            }
            // The blur's passes by the indices its blits name.
            var blur = shaders["Hidden/zorvane/ImageEffect/Blur"];
            Assert.Equal((0, 1), (blur.FindPass("Copy"), blur.FindPass("Blur")));
            Assert.Null(blur.GetPass(0)!.FragmentSource);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}

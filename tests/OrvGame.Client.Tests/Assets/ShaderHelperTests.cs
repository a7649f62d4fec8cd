/*
 * Walks the static shader registry through one fixed sequence: a lookup before Init, a double
 * Init, good and bad additions, then hits and misses. The steps share one log, so their order is
 * part of the expected result.
 */
using Engine;
using Engine.Ui;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Assets;

public sealed class ShaderHelperTests
{
    [Fact]
    public void TheShaderRegistryKeepsTheFirstOfANameAndReportsMisses()
    {
        using var host = new HeadlessHost();
        Assert.Null(ShaderHelper.Find("UI/OutlineEx"));
        Assert.True(host.Log.Contains("查找shader失败，ShaderHelper未被初始化！", LogLevel.Error));

        // Kept in a variable so that the lookup can prove that this instance, not the later one of
        // the same name, stayed registered.
        var first = new Shader("UI/OutlineEx", null, "a");
        ShaderHelper.Init(2);
        ShaderHelper.Init(2);
        ShaderHelper.AddShader(first);
        ShaderHelper.AddShader(new Shader("UI/OutlineEx", null, "b"));
        ShaderHelper.AddShader(null);

        Assert.Same(first, ShaderHelper.Find("UI/OutlineEx"));
        Assert.Null(ShaderHelper.Find("zorvane/UI/ImageGray"));
        Assert.Null(ShaderHelper.Find(""));
        // Comparing the whole list also proves that the successful steps log nothing: the first
        // Init, the first addition and the hit add no entry.
        Assert.Equal(new[]
        {
            "查找shader失败，ShaderHelper未被初始化！",
            "ShaderHelper 已经被初始化！",
            "添加shader失败，已经包含名为 UI/OutlineEx 的shader！",
            "添加shader失败，shader为空！",
            "未找到名为 zorvane/UI/ImageGray 的shader",
            "查找shader失败，shader名为空！",
        }, host.Log.Messages(LogLevel.Error));
        ShaderHelper.Clear();
        Assert.Equal(0, ShaderHelper.Count);
    }
}

// What the run shows and reports: the confirm dialogs, their texts, quitting and the record points.
using System;
using System.Globalization;
using Engine;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;

namespace Zorvane.Package.Runtime
{
    public partial class VersionControl
    {
        // An error dialog of a request: RETRY sends the request again (unless the run was reset), QUIT quits.
        private void showRequestError(string textId, int code, string retryLog, Action retry)
        {
            var run = mRunId;
            openConfirmPanel(Text(textId) + "\n" + code, () =>
            {
                if (run != mRunId)
                    return;
                Logman.Log(retryLog);
                retry();
            }, Text("RETRY"), Quit, Text("QUIT"));
        }

        private static string Text(string id) => LauncherMultiLanguage.Instance.GetText(id);

        private static string NetworkText() => Text(IsLocalNetwork() ? "WIFI_NETWORK" : "CELLULAR_NETWORK");

        // A text with bad format places is shown as it stands rather than failing the run.
        private static string Format(string format, params object[] args)
        {
            try
            {
                return string.Format(CultureInfo.InvariantCulture, format, args);
            }
            catch (FormatException)
            {
                Logman.LogError("VersionControl: bad format places in " + format);
                return format;
            }
        }

        private void Quit()
        {
            Logman.Log("用户退出了游戏");
            UpdateSwitches.Quit();
        }

        private static void openConfirmPanel(string content, Action ok, string okText, Action? cancel, string? cancelText) =>
            AssemblyLinker.Send(AssemblyLinker.MessageDefine.OpenUI, AssemblyLinker.OpenUIParam(content, okText, ok, cancelText, cancel));

        private static void RecordPoinWithLocal(string param, string? extraMsg) =>
            AssemblyLinker.Send(AssemblyLinker.MessageDefine.RecordPoint, AssemblyLinker.RecordPointParam(param, extraMsg));
    }
}

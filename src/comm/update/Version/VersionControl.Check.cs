// The version request: asking the version service and reading its answer against the running version.
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Net;
using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane.Package.Runtime
{
    public partial class VersionControl
    {
        /// <summary>
        /// Sends the version request. The answer goes to getVersionFinish and a failed request to
        /// getVersionError; both can end in a dialog whose RETRY calls this method again, so it
        /// must stand being run more than once.
        /// </summary>
        private void getVersion()
        {
            // Cleared on each attempt, because getVersionFinish only ever sets it to true.
            m_isNeedHotfix = false;
            CurrentStep = EStep.GetVersion;
            RecordPoinWithLocal("Game_Check_Update", "GetVersion");
            Logman.Log("当前版本号为 : " + CommTools.Version);
            // While the field is set, a retry queues the same task object again, with the URL and
            // form values it was built with.
            if (m_GetVersionTask == null)
            {
                var url = UpdateSwitches.VersionUrl ?? Config.Instance.GetString("HotUpdateURL");
                // An empty ChannelId falls back to the configured one just as a null does.
                var channel = string.IsNullOrEmpty(ChannelId) ? Config.Instance.GetString("ChannelId") : ChannelId;
                m_GetVersionTask = runRequest(new List<string> { url }, getVersionFinish, getVersionError);
                m_GetVersionTask.Param = FormBody(("channelId", channel), ("groupId", Config.Instance.GetString("GroupId")), ("AppVersion", Device.Version));
                m_GetVersionTask.ParamIsJson = false;
                Logman.Log("获取热更新地址以及最新版本号 URL : " + url);
            }
            Zorvane.ThreadPool.Instance.AddTask(m_GetVersionTask);
        }

        /// <summary>A form body with every value URL-encoded, so no value can add or change a field.</summary>
        public static string FormBody(params (string Key, string Value)[] fields) =>
            string.Join("&", fields.Select(f => f.Key + "=" + WebUtility.UrlEncode(f.Value ?? "")));

        /// <summary>
        /// Checks the answer in steps: content, JSON, version text, CDN list, then the version
        /// parts. The return value is true on each path and tells nothing of the outcome, which
        /// lies in the dialog shown, in CurrentStep or in the follow-up call.
        /// </summary>
        private bool getVersionFinish(string content)
        {
            if (string.IsNullOrEmpty(content))
            {
                RecordPoinWithLocal("Game_Check_Update", "GetVersionFailed");
                versionFailed("服务器返回版本信息为空，无法执行热更新操作！", EErrorCode.GetVersionEmpty);
                return true;
            }
            Logman.Log("服务器返回版本信息 : " + content);
            var json = JSON.Parse(content);
            // A bare number or string can parse to a node too, but has no fields to read.
            if (json == null || !(json.IsObject || json.IsArray))
            {
                versionFailed("服务器数据解析Json出错！", EErrorCode.GetVersionJsonError);
                return true;
            }
            var version = json[VersionJsonFieldName.Version];
            if (version == null || string.IsNullOrEmpty(version.Value))
            {
                versionFailed("版本号数据为空，请检查服务器！", EErrorCode.GetVersionVersionEmpty);
                return true;
            }
            m_NewVersion = version.Value;
            var cdns = json[VersionJsonFieldName.CDNList];
            // A missing or non-array field becomes an empty list, so both cases fail in the next
            // check. One entry that is not an http(s) address refuses the whole list.
            var list = cdns != null && cdns.IsArray ? cdns.Children.Select(c => c.Value).ToList() : new List<string>();
            if (list.Count == 0 || !list.All(IsHttpBase))
            {
                versionFailed("CDN主机列表为空，请检查服务器！", EErrorCode.GetVersionCDNListEmpty);
                return true;
            }
            m_CDNList = list;

            var server = m_NewVersion.Split('.');
            var client = CommTools.Version.Split('.');
            if (server.Length != client.Length)
            {
                versionFailed("服务器和客户端的版本号长度不一致", EErrorCode.GetVersionVersionLengthNotMatch);
                return true;
            }
            // Major and minor first: a client a minor behind is told so whatever the server's patch says.
            if (server.Length < 2 || !TryPart(server, 0, out var serverMajor) || !TryPart(server, 1, out var serverMinor)
                || !TryPart(client, 0, out var clientMajor) || !TryPart(client, 1, out var clientMinor))
            {
                versionFailed("版本号异常", EErrorCode.GetVersionVersionAnalysisError);
                return true;
            }
            if (serverMajor != clientMajor || serverMinor != clientMinor)
            {
                // Server 1.3.0 against client 1.2.9 asks for a new app, with quitting as the only
                // choice. Server 1.2.0 against client 1.3.0 finishes without an update.
                if (serverMajor > clientMajor || (serverMajor == clientMajor && serverMinor > clientMinor))
                    openConfirmPanel(Text("UPDATE_APP"), Quit, Text("QUIT"), null, null);
                else
                    CurrentStep = EStep.Finish;
                return true;
            }
            // Reached only with equal major and minor. Two-part versions such as 1.2 on both sides
            // fail here, having no third part.
            if (!TryPart(server, 2, out var serverPatch) || !TryPart(client, 2, out var clientPatch))
            {
                versionFailed("版本号异常", EErrorCode.GetVersionVersionAnalysisError);
                return true;
            }
            if (CurrentRunType == ERunType.Launcher && HotUpdateOn && clientPatch < serverPatch)
                m_isNeedHotfix = true;
            var basePart = CommTools.AppBaseVersion.Split('.');
            // Compares the base version's patch, not the running one's: base 1.2.5 goes to
            // checkAssets for server 1.2.5 and to getUpdateInfos for server 1.2.7. A base without
            // a readable patch also takes getUpdateInfos.
            if (TryPart(basePart, 2, out var basePatch) && basePatch >= serverPatch)
                checkAssets();
            else
                getUpdateInfos();
            return true;
        }

        /// <summary>The configuration's "HotUpdate" switch (absent means off), or a version service named on the command line.</summary>
        public static bool HotUpdateOn => UpdateSwitches.VersionUrl != null || (Config.Instance.data?["HotUpdate"]?.AsBool ?? false);

        /// <summary>One part of a dotted version as a number; false when the version has no such part or it is not one.</summary>
        private static bool TryPart(string[] parts, int index, out int value)
        {
            // The out value must be set even when the index test skips the parse.
            value = 0;
            // NumberStyles.None takes digits only, so "-1", " 3" and "3b" are refused.
            return index < parts.Length && int.TryParse(parts[index], NumberStyles.None, CultureInfo.InvariantCulture, out value);
        }

        /// <summary>A content server base: an absolute http or https address.</summary>
        public static bool IsHttpBase(string? text) =>
            Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

        private void versionFailed(string error, EErrorCode code)
        {
            Logman.LogError(error);
            showVersionError((int)code);
        }

        private void getVersionError(int state, string message, int statusCode)
        {
            RecordPoinWithLocal("Game_Check_Update", "GetVersionFailed");
            Logman.LogErrorFormat("获取最新版本号失败，{0}，{1}，{2}", state, message, statusCode);
            // Packs both numbers into the code shown: state 2 with status 404 adds 4042 to the
            // base value.
            showVersionError((int)EErrorCode.GetVersionHttpError + state + 10 * statusCode);
        }

        private void showVersionError(int code) => showRequestError("GET_VERSION_FAILED", code, "尝试重新获取版本号", getVersion);
    }
}

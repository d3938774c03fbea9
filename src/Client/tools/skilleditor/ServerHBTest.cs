/*
 * Sends battle data and text uploads over HTTP POST, and keeps the server's reply to a battle on
 * disk. Scripts enter through the static Battle class, which finds or creates one named scene
 * object carrying the ServerHBTest component and passes the call on. The component checks its
 * arguments first, then starts a coroutine that builds the request body and waits for the request.
 * A battle goes to the component's own address, while an upload goes to the address its caller
 * gives. Opening the battle editor takes another path, a direct call into Lua.
 */
using System.Collections;
using System.Text;
using Ostrel.Tools.SkillEdit;
using Ostrel.Util;
using Platform;
using Platform.Net;

namespace Ostrel.Tools.SkillEdit
{
    /// <summary>Posts battles to the battle-check test server and uploads texts.</summary>
    public sealed class ServerHBTest : MonoBehaviour
    {
        /// <summary>The setting that holds the battle-check server's base address.</summary>
        public const string UriSetting = "BattleCheckUri";

        /// <summary>The battle-check server's base address; empty sends nothing.</summary>
        public string uri = "";

        protected override void Awake()
        {
            // An address already set is kept; otherwise the stored setting wins, then the command
            // line's address, then empty text, which makes StartTest refuse to send.
            if (string.IsNullOrEmpty(uri)) uri = PlayerPrefs.GetString(UriSetting, SkillEditorToolMode.BattleCheckUri ?? "");
        }

        /// <summary>Where the last answer is written: beside the data folder.</summary>
        public static string AnswerPath => (SkillEditorToolMode.DataDirectory ?? Application.DataPath.TrimEnd('/')) + "/../serverBattleText";

        public void StartTest(string? jsonBattleInfo)
        {
            // Checked before the coroutine starts, so no request is built without an address. Null
            // battle text is still sent, as an empty value.
            if (string.IsNullOrEmpty(uri))
            {
                Debug.LogError("Request Error: the battle-check address is empty; nothing was sent.");
                return;
            }
            StartCoroutine(Test(jsonBattleInfo ?? ""));
        }

        private IEnumerator Test(string json)
        {
            Debug.Log(json);
            // The JSON travels as one form field, so it is percent-escaped: a raw "&" or "+" would
            // split the field or turn into a space. For example, {"a":1} becomes
            // %7B%22a%22%3A1%7D.
            using var request = new WebRequest(uri, WebRequest.Post)
            {
                UploadData = Encoding.UTF8.GetBytes("BattleInfoJson=" + Uri.EscapeDataString(json)),
                ContentType = "application/x-www-form-urlencoded",
            };
            yield return request.SendWebRequest();
            // A failed request is logged but does not end the routine: whatever text came back, or
            // empty text, still goes to the answer file.
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
                Debug.LogError(string.Format("Request Error: {0}", request.Error));
            string text = request.Text ?? "";
            Debug.Log(text);
            string path = AnswerPath;
            try
            {
                FileUtils.ResetFile(path);
                FileUtils.MakeSureFileDirExists(path);
                File.WriteAllText(path, text, new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("serverBattleText: " + e.Message);
            }
        }

        public void UpLoadContent(string? address, string? content, string? fileName)
        {
            if (string.IsNullOrEmpty(content))
            {
                Debug.LogError("UpLoadContent: the content is empty; nothing was sent.");
                return;
            }
            if (string.IsNullOrEmpty(address))
            {
                Debug.LogError("UpLoadContent: the address is empty; nothing was sent.");
                return;
            }
            StartCoroutine(Upload(address, content, string.IsNullOrEmpty(fileName) ? "file.txt" : fileName));
        }

        private static IEnumerator Upload(string address, string content, string fileName)
        {
            // The delimiter must not occur in the content; a fresh GUID adds 32 hex digits to the
            // prefix, which makes a clash very unlikely.
            string boundary = "ostrel" + Guid.NewGuid().ToString("N");
            // The name sits inside a quoted header value, where a quote or line break would end it
            // early: a"b.txt is sent as a%22b.txt.
            string safeName = fileName.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
            // One multipart section: the empty line separates headers from content, and the last
            // delimiter's trailing "--" closes the body.
            var body = new StringBuilder()
                .Append("--").Append(boundary).Append("\r\n")
                .Append("Content-Disposition: form-data; name=\"\"; filename=\"").Append(safeName).Append("\"\r\n")
                .Append("Content-Type: text/plain; charset=").Append(Encoding.UTF8.WebName).Append("\r\n\r\n")
                .Append(content).Append("\r\n")
                .Append("--").Append(boundary).Append("--\r\n");
            using var request = new WebRequest(address, WebRequest.Post)
            {
                UploadData = Encoding.UTF8.GetBytes(body.ToString()),
                ContentType = "multipart/form-data; boundary=" + boundary,
            };
            yield return request.SendWebRequest();
        }
    }
}

namespace Util
{
    /// <summary>What the game's scripts call to check battles, upload texts and open the battle editor.</summary>
    public static class Battle
    {
        public const string CheckerName = "battleChecker";

        private static ServerHBTest Checker()
        {
            // Looking up by name lets repeated calls share one object and component.
            var go = GameObject.Find(CheckerName);
            if (go == null)
            {
                go = new GameObject(CheckerName);
                go.Transform.Position = System.Numerics.Vector3.Zero;
                go.Transform.LocalScale = System.Numerics.Vector3.One;
            }
            return go.GetComponent<ServerHBTest>() ?? go.AddComponent<ServerHBTest>();
        }

        public static void CheckBattle(string? jsonBattleInfo) => Checker().StartTest(jsonBattleInfo);

        public static void UpLoadContent(string? uri, string? content, string? fileName) => Checker().UpLoadContent(uri, content, fileName);

        public static void JumpToEditorScene()
        {
            try
            {
                Ostrel.Services.LuaService.Api.Facade.LuaSystem.That?.CallLuaFunction("SceneManager", "RunBattleEditor");
            }
            catch (Platform.Lua.LuaException e)
            {
                Debug.LogError(e.Message);
            }
        }

        /// <summary>Loading editor assets by path does not exist in the built application.</summary>
        public static EngineObject? LoadObjectFromEditor(string? path) => null;
    }
}

/*
 * Keeps one SocketAgent for each connection name and routes calls by that name. ConnectSocket puts
 * a new agent under the name, and OnUpdate then steps the agents, which report connect results,
 * deliver frames and give notice of a loss. Listeners belong to the agent, not to the name, so
 * they have to be registered again after each ConnectSocket. The map and the list hold the same
 * names, and neither drops one when its socket closes.
 */
using Ostrel.Services.NetService.Api;
using Ostrel.Services.NetService.Internal;
using Ostrel.Services.NetService.Internal.SocketCore;
using Ostrel.Util;
using Platform.Net;
using Platform.Services;

namespace Ostrel.Services.NetService.Api
{
    public interface INetSystem : IUpdate
    {
        bool IsConnected(string socketType);
        bool ConnectSocket(string socketType, string ip, int port, Action<bool>? callBack);
        void RegSocketAgentListener(string socketType, Action<int, byte[]>? receiveCallBack, Action? disconnectCallBack);
        void SendMessage(string socketType, int protoId, byte[] content);
        void DisConnectSocket(string socketType, bool reconnect = false);
        void ClearSocket();
        DownLoadHandler CreateDownLoadHandler(string url, string filePath, Action? endCallBack, Action<int>? progressCallBack);
        HttpRequestHandler CreateHttpRequestHandler(string url, string method, Action<bool, string>? callBack);
    }
}

namespace Ostrel.Services.NetService.Api.Facade
{
    public sealed class NetSystem : Facade<INetSystem> { }
}

namespace Ostrel.Services.NetService
{
    /// <summary>Named TCP connections, stepped once per frame in the order each name was first connected.</summary>
    public sealed class NetSystem : INetSystem, IUpdate
    {
        public const int MaxHttpConnectionsPerHost = 30;

        /// <summary>
        /// Fixes the step order, which a Dictionary does not promise. Connecting a, b, then a again
        /// leaves a, b, so no name is stepped twice in a frame.
        /// </summary>
        private readonly List<string> _socketTypeList = new();
        private readonly Dictionary<string, SocketAgent> _socketAgentMap = new(StringComparer.Ordinal);

        public NetSystem() => WebRequest.MaxConnectionsPerServer = MaxHttpConnectionsPerHost;

        internal SocketAgent? Agent(string socketType) => _socketAgentMap.GetValueOrDefault(socketType);

        public bool IsConnected(string socketType) =>
            socketType != null && _socketAgentMap.TryGetValue(socketType, out var agent) && agent.IsConnected;

        /// <summary>
        /// The returned false says nothing of the outcome. That comes through callBack in a later
        /// OnUpdate, or before this returns when parsing or resolving the address throws; an empty
        /// ip is only logged.
        /// </summary>
        public bool ConnectSocket(string socketType, string ip, int port, Action<bool>? callBack)
        {
            if (_socketAgentMap.TryGetValue(socketType, out var old)) old.DisConnect(false, true);
            var agent = new SocketAgent();
            // Stored before Connect, which can run callBack at once, so a lookup from that
            // callback finds the new agent.
            _socketAgentMap[socketType] = agent;
            if (!_socketTypeList.Contains(socketType)) _socketTypeList.Add(socketType);
            agent.Connect(ip, port, callBack);
            return false;
        }

        public void RegSocketAgentListener(string socketType, Action<int, byte[]>? receiveCallBack, Action? disconnectCallBack)
        {
            if (!TryGet(socketType, out var agent)) return;
            // A null keeps the listener already set, so it cannot remove one.
            if (receiveCallBack != null) agent.LuaReceiveCallback = receiveCallBack;
            if (disconnectCallBack != null) agent.LuaDisConnectCallBack = disconnectCallBack;
        }

        public void SendMessage(string socketType, int protoId, byte[] content)
        {
            if (TryGet(socketType, out var agent)) agent.Send(protoId, content);
        }

        /// <summary>
        /// With reconnect true, an agent that still holds a socket drops both listeners and runs
        /// the disconnect callback before this returns; nothing here opens a new connection. With
        /// false there is no notice.
        /// </summary>
        public void DisConnectSocket(string socketType, bool reconnect = false)
        {
            if (socketType != null && _socketAgentMap.TryGetValue(socketType, out var agent)) agent.DisConnect(reconnect, true);
        }

        public void ClearSocket()
        {
            // Passing false runs no disconnect callback, so no script can add a name during this
            // foreach.
            foreach (var type in _socketTypeList) _socketAgentMap[type].DisConnect(false, true);
        }

        public void OnUpdate()
        {
            // By index: a callback may connect a new name, which joins the walk at the end.
            for (int i = 0; i < _socketTypeList.Count; i++) _socketAgentMap[_socketTypeList[i]].Update();
        }

        public DownLoadHandler CreateDownLoadHandler(string url, string filePath, Action? endCallBack, Action<int>? progressCallBack) =>
            new(url, filePath, endCallBack, progressCallBack) { TimeOut = 1000 };

        public HttpRequestHandler CreateHttpRequestHandler(string url, string method, Action<bool, string>? callBack) => new(url, method, callBack);

        /// <summary>
        /// On false the agent is null despite its type, so the result must be tested first.
        /// </summary>
        private bool TryGet(string socketType, out SocketAgent agent)
        {
            if (socketType != null && _socketAgentMap.TryGetValue(socketType, out agent!)) return true;
            OstrelLogger.LogError("找不到对一个类型的socket :" + socketType);
            agent = null!;
            return false;
        }
    }

    public sealed class NetServiceProvider : ServiceProvider<INetSystem, NetSystem>
    {
        /// <summary>
        /// Release closes the sockets without notice to the listeners.
        /// </summary>
        protected override void Configure(Binding binding) =>
            JoinUpdates(binding).OnRelease(o => ((INetSystem)o).ClearSocket());
    }
}

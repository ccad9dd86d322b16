namespace Zorvan.LocalServer.Rpc;

/// <summary>One server call: takes the payload text, answers with a payload text or throws an <c>ApiException</c>.</summary>
public interface IRpcFunction
{
    string Id { get; }

    string Invoke(RpcCaller caller, string payload);
}

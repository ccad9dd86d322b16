using System.Collections.Concurrent;
using Zorvan.LocalServer.Rpc;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// For tests of a client's handling of bad answers: the named server call still runs (and commits), but its answer
/// text is replaced. It exists only when a host hands one in through <c>LocalBackendOptions.AnswerOverrides</c> in
/// code; no setting, flag or request can switch it on.
/// </summary>
public sealed class AnswerOverrides
{
    private readonly ConcurrentDictionary<string, string> answers = new(StringComparer.OrdinalIgnoreCase);

    public void Replace(string rpcId, string answer) => this.answers[rpcId] = answer;

    public void Clear(string rpcId) => this.answers.TryRemove(rpcId, out _);

    public IRpcFunction Wrap(IRpcFunction function) =>
        this.answers.ContainsKey(function.Id) ? new Replaced(function, this) : function;

    private sealed class Replaced(IRpcFunction inner, AnswerOverrides owner) : IRpcFunction
    {
        public string Id => inner.Id;

        public string Invoke(RpcCaller caller, string payload)
        {
            var answer = inner.Invoke(caller, payload);
            return owner.answers.TryGetValue(inner.Id, out var replaced) ? replaced : answer;
        }
    }
}

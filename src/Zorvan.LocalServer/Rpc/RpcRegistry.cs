/*
 * Indexes the functions by id once at construction, and Find answers from that map, wrapping the
 * result when answer overrides are configured.
 */
using Zorvan.LocalServer.Game;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Http;

namespace Zorvan.LocalServer.Rpc;

/// <summary>The server calls by id; ids are looked up lower-cased, as the real server does.</summary>
public sealed class RpcRegistry(IEnumerable<IRpcFunction> functions, LocalBackendOptions options)
{
    public const string IdRequired = "RPC ID must be set";
    public const string NotFound = "RPC function not found";

    /// <summary>
    /// Two ids that differ only in case make ToDictionary throw here.
    /// </summary>
    private readonly Dictionary<string, IRpcFunction> functions = functions.ToDictionary(f => f.Id.ToLowerInvariant());

    /// <summary>
    /// An unknown id gives null, with or without overrides.
    /// </summary>
    public IRpcFunction? Find(string id) =>
        this.functions.GetValueOrDefault(id.ToLowerInvariant()) is { } function && options.AnswerOverrides is { } overrides
            ? overrides.Wrap(function)
            : this.functions.GetValueOrDefault(id.ToLowerInvariant());
}

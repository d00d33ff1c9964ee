using System.Text.Json;

namespace Marbleflume.Hosting;

public sealed partial class ScriptRunner
{
    private partial string? ExecuteMore(string[] p) => "unknown command " + p[0];
}

using System.Diagnostics;
using System.Reflection;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// Runs a window test's body in a fresh process of this test assembly. MonoGame's SDL window can be opened only once
/// per process: a second one crashes natively now and then, taking the whole test run down with it.
/// </summary>
internal static class WindowProcess
{
    private const string ChildSwitch = "--window-test";
    // A guard against a child that hangs, not a measure of speed: on a machine shared with other heavy work a software
    // GL frame can take half a second, and a long journey then needs several minutes.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Runs <paramref name="method"/> (a public parameterless method of <typeparamref name="TTest"/>) in a child process;
    /// its failure fails the caller. With <paramref name="onXDisplay"/> the child's window opens on the X display
    /// rather than off screen, so input sent through the X server reaches it.
    /// </summary>
    public static void Run<TTest>(string method, bool onXDisplay = false) where TTest : new()
    {
        var assembly = typeof(WindowProcess).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "exec", assembly, ChildSwitch, typeof(TTest).FullName!, method })
            start.ArgumentList.Add(argument);
        if (onXDisplay)
            start.Environment.Remove("SDL_VIDEODRIVER");
        else
            foreach (var (key, value) in WindowEnvironment.ForThisProcess().Variables)
                start.Environment[key] = value;
        start.Environment["ALSOFT_DRIVERS"] = "null";

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{typeof(TTest).Name}.{method} did not finish within {Limit.TotalMinutes} minutes.\n{output.Result}\n{errors.Result}");
        }
        Assert.True(process.ExitCode == 0, $"{typeof(TTest).Name}.{method} failed (exit {process.ExitCode}):\n{output.Result}\n{errors.Result}");
    }

    /// <summary>The child's side: the test assembly started with <c>--window-test Type Method</c> runs that one body.</summary>
    public static int Main(string[] args)
    {
        if (args is not [ChildSwitch, var typeName, var methodName])
        {
            Console.Error.WriteLine($"usage: {ChildSwitch} <test type> <method>");
            return 2;
        }
        var type = typeof(WindowProcess).Assembly.GetType(typeName, throwOnError: true)!;
        var method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            ?? throw new MissingMethodException(typeName, methodName);
        try
        {
            method.Invoke(method.IsStatic ? null : Activator.CreateInstance(type), null);
            return 0;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Console.Error.WriteLine(e.InnerException);
            return 1;
        }
    }
}

/*
 * Finds the IBenchmark classes of this assembly by reflection, runs the one whose Name equals the
 * first argument with the remaining arguments, and returns 1 when that name is absent or unknown.
 */
using System.Reflection;

namespace Brinvale.Bench;

/// <summary>One benchmark: runs once and prints "name: value unit" lines.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Each class found is constructed on every start, even just to list the names, so it needs
        // a public parameterless constructor.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0)
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- NAME");
            Console.WriteLine("benchmarks: " + string.Join(", ", all.Select(b => b.Name)));
            return 1;
        }
        var bench = all.FirstOrDefault(b => b.Name == args[0]);
        if (bench == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; known: {string.Join(", ", all.Select(b => b.Name))}");
            return 1;
        }
        bench.Run(args.Skip(1).ToArray());
        return 0;
    }
}

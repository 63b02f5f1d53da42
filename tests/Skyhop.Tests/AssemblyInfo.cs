// Tests run in parallel: every game is its own host, and everything it keeps belongs to that host
// (see HostLocal). A test that reads or changes what the whole process shares (an allocation window
// with collections held off, the log file, the working folder, an environment variable, files in
// the shared assets folder) goes in the serial collection, which runs alone after the others.
namespace Skyhop.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Serial
{
    public const string Name = "serial";
}

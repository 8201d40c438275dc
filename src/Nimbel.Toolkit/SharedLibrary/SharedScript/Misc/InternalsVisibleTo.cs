using System.Runtime.CompilerServices;

// Tests and benchmarks reset the shared static state between runs.
[assembly: InternalsVisibleTo("Nimbel.Toolkit.Tests")]
[assembly: InternalsVisibleTo("Nimbel.Game.Tests")]
[assembly: InternalsVisibleTo("Nimbel.Bench")]

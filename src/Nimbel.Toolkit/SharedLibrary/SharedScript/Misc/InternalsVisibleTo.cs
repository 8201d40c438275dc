using System.Runtime.CompilerServices;

// Tests reset the shared static state between runs.
[assembly: InternalsVisibleTo("Nimbel.Toolkit.Tests")]
[assembly: InternalsVisibleTo("Nimbel.Game.Tests")]

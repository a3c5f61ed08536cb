using System.Runtime.CompilerServices;

// The game tests reset class-level state between cases and read the bridge's internal flags.
[assembly: InternalsVisibleTo("Lilypad.Game.Tests")]
[assembly: InternalsVisibleTo("Lilypad.Desktop.Tests")]
[assembly: InternalsVisibleTo("Lilypad.Testing")]

using System.Runtime.CompilerServices;

// The engine tests drive clip load states directly instead of going through files for every case.
[assembly: InternalsVisibleTo("Lilypad.Engine.Tests")]

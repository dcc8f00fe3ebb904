using System.Runtime.CompilerServices;

// The tests restart the settings store and uninstall the config library between cases.
[assembly: InternalsVisibleTo("Game.Tests")]

using System.Runtime.CompilerServices;

// The tests build the models afresh, past the shared instances.
[assembly: InternalsVisibleTo("Game.Tests")]

using System.Runtime.CompilerServices;

// The frame benchmark draws the same meshes with the backend's shaders and uploads in a bare loop.
[assembly: InternalsVisibleTo("FrameBench")]
// The shadow's outline is plain geometry, checked without a window.
[assembly: InternalsVisibleTo("Desktop.Tests")]

using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Quill.Tests")]

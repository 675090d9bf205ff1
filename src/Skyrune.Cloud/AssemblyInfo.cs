using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Skyrune.Cloud.Tests")]
[assembly: InternalsVisibleTo("Skyrune.Bench")]

namespace Skyrune.Cloud;

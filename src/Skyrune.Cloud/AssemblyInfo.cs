using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Skyrune.Cloud.Tests")]
[assembly: InternalsVisibleTo("Skyrune.Bench")]
[assembly: InternalsVisibleTo("Skyrune.Cloud.Postgres")]
[assembly: InternalsVisibleTo("Skyrune.Cloud.Server")]

namespace Skyrune.Cloud;

using System.Runtime.CompilerServices;
using Quill.Flow;
using Quill.Round;

// The game's flow script types; each is named exactly like its flow text.
[assembly: FlowScript(typeof(GameFlow))]
[assembly: FlowScript(typeof(DrawFlow))]

// The benchmark drives the update pass directly, without the frame loop around it.
[assembly: InternalsVisibleTo("Quill.Benchmarks")]

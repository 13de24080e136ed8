using System.Text.Json.Serialization;

namespace Ludo.ServerBench;

/// <summary>A worker's figures as JSON, its serializer generated at build time.</summary>
[JsonSerializable(typeof(ClientFigures))]
public sealed partial class BenchJsonContext : JsonSerializerContext;

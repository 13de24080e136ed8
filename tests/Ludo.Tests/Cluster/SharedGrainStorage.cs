#nullable enable

using System.Collections.Concurrent;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization;
using Orleans.Storage;

namespace Ludo.Tests.Cluster;

/// <summary>
/// Grain state for the silos of one in-process test cluster, outside every silo, as Redis is for the real nodes: a
/// silo that stops takes none of it with it. Each silo reads and writes through its own serializer (Orleans' binary
/// one, as the server's rooms use), so nothing is shared by reference; a write whose ETag is not the stored one is
/// refused, as a real store refuses it.
/// </summary>
public sealed class SharedGrainStorage(SharedGrainStorage.Store store, Serializer serializer) : IGrainStorage
{
    /// <summary>What one test's silos store, keyed by state name and grain, with each write's size.</summary>
    public sealed class Store
    {
        internal readonly ConcurrentDictionary<string, (byte[] Data, string ETag)> States = new();

        /// <summary>Bytes of the latest write of each key.</summary>
        public ConcurrentDictionary<string, int> LastWriteBytes { get; } = new();

        /// <summary>Writes the same state again under a new ETag, as another activation of the grain would have:
        /// the activation that read it before can no longer write. False when no key holds <paramref name="text"/>.</summary>
        public bool WriteBehindItsBack(string text)
        {
            foreach (var (key, stored) in States)
                if (key.Contains(text, StringComparison.Ordinal))
                    return States.TryUpdate(key, (stored.Data, Guid.NewGuid().ToString("N")), stored);
            return false;
        }
    }

    static string Key(string stateName, GrainId grainId) => stateName + "/" + grainId;

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (store.States.TryGetValue(Key(stateName, grainId), out var stored))
        {
            grainState.State = serializer.Deserialize<T>(stored.Data);
            grainState.ETag = stored.ETag;
            grainState.RecordExists = true;
        }
        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        string key = Key(stateName, grainId);
        byte[] data = serializer.SerializeToArray(grainState.State);
        string etag = Guid.NewGuid().ToString("N");
        bool written = grainState.ETag is { } expected && store.States.TryGetValue(key, out var stored)
            ? stored.ETag == expected && store.States.TryUpdate(key, (data, etag), stored)
            : grainState.ETag is null && store.States.TryAdd(key, (data, etag));
        if (!written) throw new InconsistentStateException($"{key} was written by another activation.");
        store.LastWriteBytes[key] = data.Length;
        grainState.ETag = etag;
        grainState.RecordExists = true;
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        store.States.TryRemove(Key(stateName, grainId), out _);
        grainState.ETag = null;
        grainState.RecordExists = false;
        grainState.State = Activator.CreateInstance<T>();
        return Task.CompletedTask;
    }
}

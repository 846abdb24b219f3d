using Combat.Config;
using Combat.Config.Rows;
using Engine.Audio;

namespace Game.Content;

/// <summary>The clips of the audio table, read from their WAVE files the first time a sound asks for them.</summary>
public sealed class SampleSounds
{
    private readonly SampleContent _content;
    private readonly Dictionary<int, string> _paths = new();
    private readonly Dictionary<int, AudioClip> _clips = new();

    public SampleSounds(SampleContent content, IEnumerable<IAudioDef> rows)
    {
        _content = content;
        foreach (var row in rows)
        {
            foreach (string path in row.Path)
            {
                SampleTableChecks.AssetPath(content, SampleTables.Audio, row.Id, nameof(row.Path), path);
                _paths[ConfigUtils.GetResourcePathHashCode(path)] = path;
            }
        }
    }

    /// <summary>The clip of a path hash, or none for a path the table does not list; a broken file throws and names it.</summary>
    public AudioClip? Get(int pathHash)
    {
        if (_clips.TryGetValue(pathHash, out var clip))
            return clip;
        if (!_paths.TryGetValue(pathHash, out var path))
            return null;
        clip = WavReader.Read(path, _content.ReadBytes(path));
        _clips[pathHash] = clip;
        return clip;
    }
}

namespace RibbonRoll.Engine.Audio;

/// <summary>Names to ids for an audio service; id 0 is "none", so slot 0 is never used.</summary>
internal sealed class SoundTable
{
    private readonly Dictionary<string, SoundId> _byName = new(StringComparer.Ordinal);
    private readonly List<string> _names = [""];

    public int Count => _names.Count - 1;

    public bool TryFind(string name, out SoundId id) => _byName.TryGetValue(name, out id);

    public SoundId Add(string name)
    {
        var id = new SoundId(_names.Count);
        _names.Add(name);
        _byName.Add(name, id);
        return id;
    }

    public bool Contains(SoundId id) => id.Index > 0 && id.Index < _names.Count;

    public string NameOf(SoundId id) => Contains(id) ? _names[id.Index] : "";
}

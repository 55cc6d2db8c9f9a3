using System.Diagnostics.CodeAnalysis;

namespace RibbonRoll.Engine.UI;

/// <summary>
/// The pictures one world's images can name: the engine's shapes (<see cref="Pictures"/>) and whatever the game
/// adds. Each world has its own (<see cref="UiSystem.Pictures"/>), so worlds on different threads never share
/// one. Add pictures while setting the world up, before its first scene loads: an image looks its name up
/// when the name changes (at load, not per frame) and keeps what it found, so a picture added later is not
/// seen by images that already asked for it. Main thread of its world only.
/// </summary>
public sealed class PictureRegistry
{
    private readonly Dictionary<string, Picture> _byName = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    public PictureRegistry()
    {
        foreach (var shape in Pictures.Shapes)
        {
            Add(shape);
        }
    }

    /// <summary>The names in the order they were added.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>
    /// Adds a picture under its name. Adding the same instance again does nothing; a different picture under a
    /// name already taken is a programming error and throws.
    /// </summary>
    public void Add(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (_byName.TryGetValue(picture.Name, out var existing))
        {
            if (ReferenceEquals(existing, picture))
            {
                return;
            }

            throw new ArgumentException($"a different picture is already registered as '{picture.Name}'", nameof(picture));
        }

        _byName.Add(picture.Name, picture);
        _names.Add(picture.Name);
    }

    /// <summary>Adds every picture of <paramref name="pictures"/>, as <see cref="Add"/> does.</summary>
    public void AddRange(IEnumerable<Picture> pictures)
    {
        foreach (var picture in pictures)
        {
            Add(picture);
        }
    }

    public bool TryGet(string name, [NotNullWhen(true)] out Picture? picture) => _byName.TryGetValue(name, out picture);
}

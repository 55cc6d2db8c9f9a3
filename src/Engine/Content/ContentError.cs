namespace RibbonRoll.Engine.Content;

/// <summary>What is wrong with a content file.</summary>
public enum ContentErrorKind
{
    /// <summary>The file is not valid JSON; the message gives line and position.</summary>
    Syntax,

    /// <summary>A named file (scene, template) does not exist inside the content folder.</summary>
    FileNotFound,

    /// <summary>A content path is absolute, names a drive or share, or leaves the content folder.</summary>
    PathOutsideContent,

    /// <summary>An object key the format does not know, a duplicate key, or a required key missing.</summary>
    BadKey,

    /// <summary>A component short name that no registered component type has.</summary>
    UnknownComponent,

    /// <summary>A component or asset short name that more than one registered type has.</summary>
    AmbiguousType,

    /// <summary>A name that is not a setting of the component, asset or nested value: unknown, runtime state, readonly, or of a type content cannot write.</summary>
    UnknownSetting,

    /// <summary>A value of the wrong JSON kind, or a field type content cannot set.</summary>
    WrongType,

    /// <summary>A number outside the field type's range, or a name that is not one of an enum's values.</summary>
    OutOfRange,

    /// <summary>A reference whose path finds no object (or two), or whose object lacks the component asked for.</summary>
    DanglingReference,

    /// <summary>A bound event call naming a component or operation its target does not have.</summary>
    BadEventCall,

    /// <summary>A template that contains an instance of itself, directly or through other templates.</summary>
    TemplateCycle,

    /// <summary>An asset file that is missing, of an unknown type, of the wrong type, or part of a cycle.</summary>
    AssetNotFound,

    /// <summary>An asset whose <see cref="Asset.OnLoaded"/> threw.</summary>
    AssetFailed,

    /// <summary>A setting its component's own <see cref="IContentCheck"/> finds at odds with the rest of the content.</summary>
    SettingCheck,
}

/// <summary>
/// One problem found in content: the file (content-relative, '/'-separated), the JSON path inside it
/// (<c>$.objects[2].components[0]._speed</c>), the kind and a readable message. Immutable.
/// </summary>
public sealed record ContentError(string File, string JsonPath, ContentErrorKind Kind, string Message)
{
    public override string ToString() => $"{File}: {JsonPath}: {Message}";
}

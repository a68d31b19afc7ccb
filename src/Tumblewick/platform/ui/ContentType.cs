namespace Tumblewick.Platform;

/// <summary>Which characters an <see cref="InputField"/> lets in, typed or pasted.</summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>The digits 0 to 9 only (no sign): counts and number codes.</summary>
    IntegerNumber,

    /// <summary>The ASCII letters and digits.</summary>
    Alphanumeric,

    /// <summary>
    /// Letters of any script with their combining marks, spaces, and the joiners names are
    /// written with: apostrophe, hyphen and the middle dot of transcribed names.
    /// </summary>
    Name,
}

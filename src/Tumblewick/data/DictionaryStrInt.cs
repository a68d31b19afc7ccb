namespace Tumblewick;

/// <summary>Text keys, whole-number values.</summary>
public class DictionaryStrInt : SerializableDictionary<string, int>;

using System.Collections.Generic;

namespace Coreline.Platform.Drawing;

/// <summary>
/// How a renderer draws: a named shader the host knows ("Sprite", or "RadialArc" for an arc of
/// <c>_Arc1</c> degrees) and float properties by id. Each renderer can have its own instance.
/// </summary>
public sealed class Material
{
    private static readonly Dictionary<string, int> Ids = new(System.StringComparer.Ordinal);
    private readonly Dictionary<int, float> _floats = new();

    public Material()
        : this("Sprite")
    {
    }

    public Material(string shader)
    {
        Shader = shader;
    }

    public string Shader { get; set; }

    /// <summary>The id of a property name; the same name always gives the same id.</summary>
    public static int PropertyToId(string name)
    {
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out int id))
            {
                id = Ids.Count + 1;
                Ids.Add(name, id);
            }
            return id;
        }
    }

    public float GetFloat(int id) => _floats.TryGetValue(id, out float value) ? value : 0f;

    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    public void SetFloat(int id, float value) => _floats[id] = value;

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    public bool HasFloat(int id) => _floats.ContainsKey(id);

    public Material Clone()
    {
        var copy = new Material(Shader);
        foreach (var (id, value) in _floats)
        {
            copy._floats[id] = value;
        }
        return copy;
    }
}

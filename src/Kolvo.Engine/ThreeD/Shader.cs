/*
 * Forwards named shader values to the ShaderGlobals of the current World3D, which is looked up
 * again on each call, so the values belong to one engine. The table of names and ids is static and
 * shared by every engine in the process. An id is turned back into its name before its value is
 * stored, so setting by id or by name reaches the same entry.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kolvo.Engine;

/// <summary>Global shader values of the running engine, set by name from game code.</summary>
public static class Shader
{
    private static readonly Dictionary<string, int> ids = new();
    private static readonly List<string> names = new();

    private static ShaderGlobals Globals => World3D.Current.Globals;

    /// <summary>A stable id for a property name, for code that sets the same value every frame.</summary>
    public static int PropertyToID(string name)
    {
        // Lookup and insertion share one lock, so two threads asking for a new name get the same
        // id.
        lock (ids)
        {
            if (ids.TryGetValue(name, out var id)) return id;
            // The id is the name's index in the list, 0 for the first name; nothing is removed, so
            // ids stay valid.
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (ids) return id >= 0 && id < names.Count ? names[id] : "";
    }

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(name, value);
    public static void SetGlobalMatrix(int id, Matrix4x4 value) => Globals.SetMatrix(NameOf(id), value);
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(name, value);
    public static void SetGlobalVector(int id, Vector4 value) => Globals.SetVector(NameOf(id), value);
    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(name, value);
    public static void SetGlobalColor(string name, Color c) => Globals.SetVector(name, new Vector4(c.R, c.G, c.B, c.A));
    public static Matrix4x4 GetGlobalMatrix(string name) => Globals.GetMatrix(name);
    public static Vector4 GetGlobalVector(string name) => Globals.GetVector(name);
    public static float GetGlobalFloat(string name) => Globals.GetFloat(name);
}

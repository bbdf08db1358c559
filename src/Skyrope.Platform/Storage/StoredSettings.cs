namespace Skyrope.Platform.Storage;

/// <summary>
/// The process-wide stored settings the game reads and writes. Every call goes to <see cref="Current"/>,
/// which the host sets after opening the store in the data folder; until then it is an in-memory store.
/// </summary>
public static class StoredSettings
{
    private static readonly object Gate = new();
    private static SettingsStore? current;

    /// <summary>The store in use. Replacing it does not dispose the previous one; its owner does that.</summary>
    public static SettingsStore Current
    {
        get
        {
            var store = Volatile.Read(ref current);
            if (store is not null)
            {
                return store;
            }

            lock (Gate)
            {
                return current ??= SettingsStore.OpenInMemory();
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate)
            {
                current = value;
            }
        }
    }

    public static int GetInt(string key, int fallback = 0) => Current.GetInt(key, fallback);

    public static float GetFloat(string key, float fallback = 0f) => Current.GetFloat(key, fallback);

    public static string GetString(string key, string fallback = "") => Current.GetString(key, fallback);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static void InTransaction(Action write) => write();
}

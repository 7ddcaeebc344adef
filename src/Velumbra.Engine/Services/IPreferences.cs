namespace Velumbra.Engine.Services;

/// <summary>Stored key-value preferences. Values survive the process once <see cref="Save"/> has run.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void DeleteKey(string key);

    /// <summary>Writes every value to storage atomically (temporary file renamed into place).</summary>
    void Save();
}

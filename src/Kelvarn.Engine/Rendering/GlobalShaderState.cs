namespace Kelvarn.Engine;

/// <summary>Shader values and keywords set for every material of one world.</summary>
internal sealed class GlobalShaderState
{
    private readonly List<string> _keywords = new();

    public PropertyBlock Values { get; } = new();

    /// <summary>Goes up with every keyword change, so materials know their cached variant key is stale.</summary>
    public int KeywordVersion { get; private set; }

    public IReadOnlyList<string> Keywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && !_keywords.Contains(keyword))
        {
            _keywords.Add(keyword);
            KeywordVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            KeywordVersion++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
}

namespace Kelvarn.Game;

/// <summary>A script table as the HUD layout reads and writes it: values by text key.</summary>
public interface IHudTable
{
    T Get<T>(string key, T defaultValue = default!);

    void Set(string key, object? value);
}

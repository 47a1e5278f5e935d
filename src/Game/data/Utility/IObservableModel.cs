namespace Plugins.Utility;

/// <summary>A model that announces changes of its own values; containers and object stats follow it.</summary>
public interface IObservableModel
{
    event Action PropertyChanged;
}

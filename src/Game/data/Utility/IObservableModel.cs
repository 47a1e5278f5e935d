namespace Plugins.Utility;

/// <summary>A model that announces changes of its own values; containers and object stats follow it.</summary>
public interface IObservableModel
{
    event Action PropertyChanged;
}

/// <summary>A container that raises <see cref="Changed"/> after every change made through it.</summary>
public interface IObservableContainer
{
    event Action? Changed;
}

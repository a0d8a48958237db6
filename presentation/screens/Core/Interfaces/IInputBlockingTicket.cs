namespace Core.Interfaces;

/// <summary>Input to the scene stays blocked while any ticket of its holder is alive; disposing gives it back.</summary>
public interface IInputBlockingTicket : IDisposable
{
}

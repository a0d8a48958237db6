using Quillmar.Framework.Screens.Core;

namespace Quillmar.Framework.Screens;

/// <summary>A screen shown without data; <see cref="ID"/> is what the holder's show and close take.</summary>
public abstract class ScreenView<T> : Screen, IScreenView
    where T : ScreenView<T>
{
    public static readonly ScreenId<T> ID = new();

    public Task SetupBeforeShow(IScreenData? data)
    {
        MarkOnStack();
        return OnSetupBeforeShow();
    }

    protected virtual Task OnSetupBeforeShow() => Task.CompletedTask;
}

/// <summary>A screen shown with one typed value, which reaches <see cref="OnSetupBeforeShow(TData)"/> before each show.</summary>
public abstract class ScreenView<T, TData> : Screen, IScreenView
    where T : ScreenView<T, TData>
{
    public static readonly ScreenId<T, TData> ID = new();

    public Task SetupBeforeShow(IScreenData? data)
    {
        MarkOnStack();
        if (data is null || data.GetType() != typeof(ScreenData<TData>))
        {
            throw new InvalidCastException($"{typeof(T).FullName} needs show data of {typeof(ScreenData<TData>).Name}, not {data?.GetType().Name ?? "none"}.");
        }

        return OnSetupBeforeShow(((ScreenData<TData>)data).Data1!);
    }

    protected abstract Task OnSetupBeforeShow(TData featureContext);
}

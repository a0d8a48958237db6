using Quillmar.Framework.Screens.Core;

namespace Quillmar.Framework.Screens;

/// <summary>Show data of a screen shown without values.</summary>
public class ScreenData : IScreenData
{
    public void CleanUp()
    {
    }
}

/// <summary>The one show value of a screen; the holder reuses one object per record and the record resets it after each setup.</summary>
public class ScreenData<T1> : IScreenData
{
    public T1? Data1;

    public void SetData(T1? data1) => Data1 = data1;

    public void CleanUp() => Data1 = default;
}

/// <summary>Two show values.</summary>
public class ScreenData<T1, T2> : IScreenData
{
    public T1? Data1;
    public T2? Data2;

    public void SetData(T1? data1, T2? data2) => (Data1, Data2) = (data1, data2);

    public void CleanUp() => (Data1, Data2) = (default, default);
}

/// <summary>Three show values.</summary>
public class ScreenData<T1, T2, T3> : IScreenData
{
    public T1? Data1;
    public T2? Data2;
    public T3? Data3;

    public void SetData(T1? data1, T2? data2, T3? data3) => (Data1, Data2, Data3) = (data1, data2, data3);

    public void CleanUp() => (Data1, Data2, Data3) = (default, default, default);
}

/// <summary>Four show values.</summary>
public class ScreenData<T1, T2, T3, T4> : IScreenData
{
    public T1? Data1;
    public T2? Data2;
    public T3? Data3;
    public T4? Data4;

    public void SetData(T1? data1, T2? data2, T3? data3, T4? data4) => (Data1, Data2, Data3, Data4) = (data1, data2, data3, data4);

    public void CleanUp() => (Data1, Data2, Data3, Data4) = (default, default, default, default);
}

using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Base of the event channels: a data asset that holds one multicast callback, in a public field of
/// the channel itself, of delegate type <typeparamref name="TCallBack"/> taking one
/// <typeparamref name="TValue"/>. Subscribers add their handler to the field when enabled (<c>+=</c>)
/// and remove it when disabled (<c>-=</c>): adding appends, removing takes out the most recently
/// added equal handler (same object, same method), and when the last handler is gone the field is
/// null again. A raise calls every handler in the order they were added, synchronously, on the main
/// thread; a channel without subscribers does nothing.
/// </summary>
/// <remarks>
/// A channel names its delegate type and field, hands the field to <see cref="CallBack"/>, says how
/// the delegate is called in <see cref="Invoke"/>, and raises through <see cref="Raise"/>.
/// </remarks>
public abstract class EventChannel<TCallBack, TValue> : DataAsset where TCallBack : Delegate
{
    /// <summary>The channel's callback field: null while nobody listens.</summary>
    protected abstract TCallBack? CallBack { get; }

    /// <summary>Calls <paramref name="callBack"/> (every handler in it) with <paramref name="value"/>.</summary>
    protected abstract void Invoke(TCallBack callBack, TValue value);

    /// <summary>True while at least one handler is subscribed.</summary>
    public bool HasSubscribers => CallBack is not null;

    /// <summary>Invokes the callback with <paramref name="value"/> if it is not null.</summary>
    protected void Raise(TValue value)
    {
        var callBack = CallBack;
        if (callBack is not null) Invoke(callBack, value);
    }
}

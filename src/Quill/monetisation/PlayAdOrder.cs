namespace Quill.Monetisation;

/// <summary>How a list of providers is tried. <see cref="Count"/> is the number of orders, never an order.</summary>
public enum PlayAdOrder
{
    OneByOne = 0,
    Random = 1,
    Reverse = 2,
    OneAfterOne = 3,
    Count = 4,
}

using Platform.Store;

namespace Core.Purchase.Products;

/// <summary>A product the game sells: its store id and kind.</summary>
public interface IProduct
{
    string ProductId { get; }
    ProductType ProductType { get; }
}

/// <summary>The purchase that removes ads.</summary>
public sealed class NoAdsProduct : IProduct
{
    public NoAdsProduct(string productId, ProductType productType)
    {
        ProductId = productId;
        ProductType = productType;
    }

    public string ProductId { get; }
    public ProductType ProductType { get; }
}

using Core.Purchase.Products;
using Platform.Store;
using UI;
using Velmora3D;

namespace Core.Purchase.Handlers;

/// <summary>Registers one kind of product with the store and delivers it when bought.</summary>
public interface IProductHandler
{
    Type? ProductType { get; }
    IProductHandler SetProduct<T>() where T : IProduct;
    bool CanHandle(IProduct? product);
    void AddProduct(IProduct product, ConfigurationBuilder builder);
    void HandlePurchase(Product product);
}

/// <summary>Delivers the no-ads purchase: the SDK's VIP mark, the ad-free mark, and the no-ads buttons gone.</summary>
public sealed class NoAdsHandler : IProductHandler
{
    public Type? ProductType { get; private set; }

    public IProductHandler SetProduct<T>() where T : IProduct
    {
        ProductType = typeof(T);
        return this;
    }

    public bool CanHandle(IProduct? product) => product != null && product.GetType() == ProductType;

    public void AddProduct(IProduct product, ConfigurationBuilder builder)
    {
        // An ad-free player does not offer the product again this run.
        if (AdsController.IsAdFreeUser.Value) return;
        builder.AddProduct(product.ProductId, product.ProductType);
    }

    public void HandlePurchase(Product product)
    {
        Zarvo.Core.Zarvo.Instance?.SetVIPUser();
        AdsController.SetAdFreeUser();
        NoAdsButtonView.HideAll();
    }
}

namespace Framework.Managers;

/// <summary>In-app purchase. Results arrive later as "payResult" and "getProductsCallback".</summary>
public static class PayManager
{
    public static void Buy(string productId, string productName, string prodCount) =>
        AndroidCalls.TexasAndroidManager("pay", productId, productName, prodCount);

    public static void GetProducts() => AndroidCalls.TexasAndroidManager("getProductDetail");
}

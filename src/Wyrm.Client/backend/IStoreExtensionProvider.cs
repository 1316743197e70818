namespace Wyrm.Client.Backend;

/// <summary>The platform-specific parts of an initialised store.</summary>
public interface IStoreExtensionProvider
{
    /// <summary>The Apple store's extension; null on every other store.</summary>
    IAppleStoreExtensions? Apple { get; }
}

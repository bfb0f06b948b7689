using Microsoft.AspNetCore.Routing;

namespace Emberlap.Server.Http;

/// <summary>A part of the HTTP side (the REST ghost store, the operations endpoints, pages): it maps its
/// routes on the host once, before the host starts.</summary>
public interface IHttpModule
{
    void Map(IEndpointRouteBuilder routes);
}

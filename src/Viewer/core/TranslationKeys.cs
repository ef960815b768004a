namespace Viewer.Core;

/// <summary>
/// Every identifier the viewer passes to the translation table. Each language file carries all of them; a test
/// checks the files and the literals used in the sources against this list.
/// </summary>
public static class TranslationKeys
{
    public static readonly IReadOnlyList<string> All = new[]
    {
        // Dialogs
        "Aceptar", "Cancelar", "TituloDialogoInformacion", "ConectandoConServidor",
        "Procesando",
        // Main screen: catalogue error, status-bar notices, dropped models
        "Reintentar", "ErrorCatalogoModelos", "PartesModeloNoCargadas", "CapturaGuardadaEn",
        "CapturaNoGuardada", "ModeloNoAbierto", "SoloConServidorPropio",
        // BIM data panel
        "GUID",
        // Views: axis cube and predefined views
        "ProyeccionSuperior", "ProyeccionInferior", "ProyeccionIzquierda", "ProyeccionDerecho",
        "ProyeccionTrasero", "ProyeccionFrontal",
        // Section plane tool
        "SeleccionPlanoRecorte", "SeccModeloPerpX", "SeccModeloPerpY", "SeccModeloPerpZ",
        "InvertirSeccModelo",
        // Main screen toolbars
        "GrupoModelos", "GrupoCategorias", "Sombras", "ProyeccionInicial",
        "ProyeccionesPredefinidas", "ZoomVentanaCompleta", "ZoomRectangulo", "OrbitaAlrededorPunto",
        "NavegacionCaminar", "PlanosSeccion", "ConsultarInfoElementos", "AislarObjeto",
        "OcultarObjeto", "MostrarObjetosOcultos", "AislarCategoriaObjeto", "OcultarCategoriaObjeto",
        "MostrarCategoriasOcultas", "RotacionAutomaticaModelo", "PantallaCompleta", "Compartir",
        "Ajustes", "Ayuda",
        // Help dialog: the main screen's keyboard shortcuts
        "AtajosTeclado", "TeclaInicio",
        // Settings dialog
        "MemoriaMaximaTeoricaModelos", "AbrevMegabytes", "Calidad", "CalidadBaja",
        "CalidadMedia", "CalidadAlta", "BotonRotacionCamara", "RotacionConBotonCentralRaton",
        "RotacionConBotonIzqRaton", "ARDesplVerticalCamara", "AbrevMetros", "Idioma",
        // Help, projection and scale dialogs
        "RotarCamara", "PulsarBotonCentralRatonParaRotar", "PulsarBotonIzqRatonParaRotar", "AyudaModificarControlesCamara",
        "DesplazarCamara", "MantenerPulsadoBotonCentralRatonYArrastrar", "ZoomCamara", "GirarRuedaRaton",
        "FinalizarOpcion", "PulsarBotonDrchoRaton", "PulsarAltBotonCentralRatonParaModificarSombras", "PulsarAltBotonIzqRatonParaModificarSombras",
        "TeclaFlechaArriba", "TeclaFlechaAbajo", "TeclaFlechaIzquierda", "TeclaFlechaDerecha",
        "TeclaSubirPagina", "TeclaBajarPagina", "MoverHaciaAdelante", "MoverHaciaAtras",
        "MoverHaciaIzquierda", "MoverHaciaDerecha", "Subir", "Bajar",
        "AjustarEjeZCamara", "Proyeccion", "DivisorEscala",
        // Shadow study dialog
        "Activar", "MostrarPosicionSol", "Calendario", "Hora",
        "Dia", "Mes", "Anyo", "CoordenadasGeograficas",
        "Orientacion", "Latitud", "ObtenerUbicacion",
        // Project list and model tree
        "ListaProyectos", "ModeloVisible", "ModeloTransparente", "ModeloEnProcesoEnServidor",
        "ModeloErrorAlProcesarEnServidor",
        // VR main screen
        "SeguimientoActivadoDesactivado", "Login", "ActualizarLogin", "CancelarLogin",
        "Logout", "IniciarVR", "DetenerVR", "ErrorVR",
    };
}

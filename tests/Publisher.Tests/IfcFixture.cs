using System.Globalization;
using System.Text;

namespace Publisher.Tests;

/// <summary>
/// A small IFC4 building written as STEP text: two storeys; on the ground floor a red wall 4 m long with a
/// 1 × 1.2 m opening filled by a transparent window, a slab, two columns and a space; on the first floor two
/// more columns (all four place one mapped representation); a property set and a quantity set on the wall; a
/// site with latitude, longitude and true north; and a proxy whose geometry cannot be made.
/// </summary>
internal static class IfcFixture
{
    public const string WallGuid = "3WallWallWallWall00001";
    public const string WindowGuid = "3WindowWindowWindow001";
    public const string SlabGuid = "3SlabSlabSlabSlab00001";
    public const string SpaceGuid = "3SpaceSpaceSpace000001";
    public const string BrokenGuid = "3BrokenBrokenBroken001";
    public static readonly string[] ColumnGuids = { "3Column000000000000001", "3Column000000000000002", "3Column000000000000003", "3Column000000000000004" };

    /// <summary>The wall's name as stored: Unicode and markup, plain text.</summary>
    public const string WallName = "Wand Äußere <b>\"A&B\"</b> 墙";
    public const string MarkupValue = "<script>alert('x')</script>";

    public static string Text(string schema = "IFC4", bool withGeometry = true, bool withBroken = true)
    {
        var s = new StringBuilder();
        s.Append("ISO-10303-21;\nHEADER;\nFILE_DESCRIPTION(('ViewDefinition [ReferenceView]'),'2;1');\n");
        s.Append("FILE_NAME('fixture.ifc','2026-01-01T00:00:00',('tests'),('tests'),'','','');\n");
        s.Append($"FILE_SCHEMA(('{schema}'));\nENDSEC;\nDATA;\n");
        s.Append("""
#1=IFCCARTESIANPOINT((0.,0.,0.));
#2=IFCDIRECTION((0.,0.,1.));
#3=IFCDIRECTION((1.,0.,0.));
#4=IFCAXIS2PLACEMENT3D(#1,#2,#3);
#5=IFCDIRECTION((-0.5,0.8660254037844386));
#6=IFCGEOMETRICREPRESENTATIONCONTEXT($,'Model',3,1.E-05,#4,#5);
#7=IFCSIUNIT(*,.LENGTHUNIT.,$,.METRE.);
#8=IFCUNITASSIGNMENT((#7));
#10=IFCPROJECT('3ProjectProjectProject1',$,'Fixture project',$,$,$,$,(#6),#8);
#11=IFCLOCALPLACEMENT($,#4);
#12=IFCSITE('3SiteSiteSiteSite00001',$,'Fixture site',$,$,#11,$,$,.ELEMENT.,(52,22,30,0),(4,53,0),12.5,$,$);
#13=IFCLOCALPLACEMENT(#11,#4);
#14=IFCBUILDING('3BuildingBuilding00001',$,'Fixture building',$,$,#13,$,$,.ELEMENT.,$,$,$);
#15=IFCLOCALPLACEMENT(#13,#4);
#16=IFCBUILDINGSTOREY('3StoreyStoreyStorey001',$,'Ground floor',$,$,#15,$,$,.ELEMENT.,0.);
#17=IFCCARTESIANPOINT((0.,0.,3.));
#18=IFCAXIS2PLACEMENT3D(#17,#2,#3);
#19=IFCLOCALPLACEMENT(#13,#18);
#20=IFCBUILDINGSTOREY('3StoreyStoreyStorey002',$,'First floor',$,$,#19,$,$,.ELEMENT.,3.);
#21=IFCRELAGGREGATES('3RelAggRelAggRelAgg001',$,$,$,#10,(#12));
#22=IFCRELAGGREGATES('3RelAggRelAggRelAgg002',$,$,$,#12,(#14));
#23=IFCRELAGGREGATES('3RelAggRelAggRelAgg003',$,$,$,#14,(#16,#20));

""");
        if (withGeometry)
        {
            s.Append($$"""
#30=IFCCARTESIANPOINT((2.,0.1));
#31=IFCAXIS2PLACEMENT2D(#30,$);
#32=IFCRECTANGLEPROFILEDEF(.AREA.,$,#31,4.,0.2);
#33=IFCEXTRUDEDAREASOLID(#32,#4,#2,3.);
#34=IFCSHAPEREPRESENTATION(#6,'Body','SweptSolid',(#33));
#35=IFCPRODUCTDEFINITIONSHAPE($,$,(#34));
#36=IFCLOCALPLACEMENT(#15,#4);
#37=IFCWALL('{{WallGuid}}',$,'{{Step(WallName)}}','Outer wall',$,#36,#35,'W-01',.STANDARD.);
#38=IFCCOLOURRGB($,0.8,0.2,0.1);
#39=IFCSURFACESTYLERENDERING(#38,0.,$,$,$,$,$,$,.NOTDEFINED.);
#40=IFCSURFACESTYLE('Brick',.BOTH.,(#39));
#41=IFCSTYLEDITEM(#33,(#40),$);

#50=IFCRECTANGLEPROFILEDEF(.AREA.,$,#31,1.,0.6);
#51=IFCEXTRUDEDAREASOLID(#50,#4,#2,1.2);
#52=IFCSHAPEREPRESENTATION(#6,'Body','SweptSolid',(#51));
#53=IFCPRODUCTDEFINITIONSHAPE($,$,(#52));
#54=IFCCARTESIANPOINT((0.,0.,0.8));
#55=IFCAXIS2PLACEMENT3D(#54,#2,#3);
#56=IFCLOCALPLACEMENT(#36,#55);
#57=IFCOPENINGELEMENT('3OpeningOpeningOpen001',$,'Opening',$,$,#56,#53,$,.OPENING.);
#58=IFCRELVOIDSELEMENT('3RelVoidRelVoidRelV001',$,$,$,#37,#57);
#60=IFCRECTANGLEPROFILEDEF(.AREA.,$,#31,1.,0.04);
#61=IFCEXTRUDEDAREASOLID(#60,#4,#2,1.2);
#62=IFCSHAPEREPRESENTATION(#6,'Body','SweptSolid',(#61));
#63=IFCPRODUCTDEFINITIONSHAPE($,$,(#62));
#64=IFCLOCALPLACEMENT(#36,#55);
#65=IFCWINDOW('{{WindowGuid}}',$,'Window W-01',$,$,#64,#63,$,1.2,1.,.WINDOW.,.SINGLE_PANEL.,$);
#66=IFCRELFILLSELEMENT('3RelFillRelFillRelF001',$,$,$,#57,#65);
#67=IFCCOLOURRGB($,0.2,0.4,0.9);
#68=IFCSURFACESTYLERENDERING(#67,0.6,$,$,$,$,$,$,.NOTDEFINED.);
#69=IFCSURFACESTYLE('Glass',.BOTH.,(#68));
#70=IFCSTYLEDITEM(#61,(#69),$);

#80=IFCCARTESIANPOINT((2.,2.));
#81=IFCAXIS2PLACEMENT2D(#80,$);
#82=IFCRECTANGLEPROFILEDEF(.AREA.,$,#81,4.,4.);
#83=IFCCARTESIANPOINT((0.,0.,-0.2));
#84=IFCAXIS2PLACEMENT3D(#83,#2,#3);
#85=IFCEXTRUDEDAREASOLID(#82,#84,#2,0.2);
#86=IFCSHAPEREPRESENTATION(#6,'Body','SweptSolid',(#85));
#87=IFCPRODUCTDEFINITIONSHAPE($,$,(#86));
#88=IFCLOCALPLACEMENT(#15,#4);
#89=IFCSLAB('{{SlabGuid}}',$,'Floor slab',$,$,#88,#87,$,.FLOOR.);

#98=IFCCARTESIANPOINT((0.,0.));
#99=IFCAXIS2PLACEMENT2D(#98,$);
#90=IFCRECTANGLEPROFILEDEF(.AREA.,$,#99,0.3,0.3);
#91=IFCEXTRUDEDAREASOLID(#90,#4,#2,3.);
#92=IFCSHAPEREPRESENTATION(#6,'Body','SweptSolid',(#91));
#93=IFCREPRESENTATIONMAP(#4,#92);
#94=IFCCARTESIANTRANSFORMATIONOPERATOR3D($,$,#1,$,$);
#95=IFCMAPPEDITEM(#93,#94);
#96=IFCSHAPEREPRESENTATION(#6,'Body','MappedRepresentation',(#95));
#97=IFCPRODUCTDEFINITIONSHAPE($,$,(#96));
#100=IFCCARTESIANPOINT((0.5,3.5,0.));
#101=IFCCARTESIANPOINT((3.5,3.5,0.));
#102=IFCAXIS2PLACEMENT3D(#100,#2,#3);
#103=IFCAXIS2PLACEMENT3D(#101,#2,#3);
#104=IFCLOCALPLACEMENT(#15,#102);
#105=IFCLOCALPLACEMENT(#15,#103);
#106=IFCLOCALPLACEMENT(#19,#102);
#107=IFCLOCALPLACEMENT(#19,#103);
#108=IFCCOLUMN('{{ColumnGuids[0]}}',$,'Column C1',$,$,#104,#97,$,.COLUMN.);
#109=IFCCOLUMN('{{ColumnGuids[1]}}',$,'Column C2',$,$,#105,#97,$,.COLUMN.);
#110=IFCCOLUMN('{{ColumnGuids[2]}}',$,'Column C3',$,$,#106,#97,$,.COLUMN.);
#111=IFCCOLUMN('{{ColumnGuids[3]}}',$,'Column C4',$,$,#107,#97,$,.COLUMN.);

#120=IFCEXTRUDEDAREASOLID(#82,#4,#2,2.8);
#121=IFCSHAPEREPRESENTATION(#6,'Body','SweptSolid',(#120));
#122=IFCPRODUCTDEFINITIONSHAPE($,$,(#121));
#123=IFCLOCALPLACEMENT(#15,#4);
#124=IFCSPACE('{{SpaceGuid}}',$,'Room 1','Living room',$,#123,#122,'Living',.ELEMENT.,.SPACE.,$);
#125=IFCRELAGGREGATES('3RelAggRelAggRelAgg004',$,$,$,#16,(#124));

#130=IFCPROPERTYSINGLEVALUE('IsExternal',$,IFCBOOLEAN(.T.),$);
#131=IFCPROPERTYSINGLEVALUE('FireRating',$,IFCLABEL('REI 60'),$);
#132=IFCPROPERTYSINGLEVALUE('Note',$,IFCTEXT('{{Step(MarkupValue)}}'),$);
#133=IFCPROPERTYSET('3PsetPsetPsetPset00001',$,'Pset_WallCommon',$,(#130,#131,#132));
#134=IFCRELDEFINESBYPROPERTIES('3RelPropRelPropRelP001',$,$,$,(#37),#133);
#135=IFCQUANTITYLENGTH('Length',$,$,4.,$);
#136=IFCQUANTITYAREA('NetSideArea',$,$,10.8,$);
#137=IFCELEMENTQUANTITY('3QtoQtoQtoQtoQto000001',$,'Qto_WallBaseQuantities',$,$,(#135,#136));
#138=IFCRELDEFINESBYPROPERTIES('3RelPropRelPropRelP002',$,$,$,(#37),#137);
#140=IFCRELCONTAINEDINSPATIALSTRUCTURE('3RelContRelContRelC001',$,$,$,(#37,#65,#89,#108,#109),#16);
#141=IFCRELCONTAINEDINSPATIALSTRUCTURE('3RelContRelContRelC002',$,$,$,(#110,#111),#20);

""");
            if (withBroken)
                s.Append($$"""
#150=IFCCARTESIANPOINT((0.,0.));
#151=IFCPOLYLINE((#150,#150));
#152=IFCARBITRARYCLOSEDPROFILEDEF(.AREA.,$,#151);
#153=IFCEXTRUDEDAREASOLID(#152,#4,#2,0.);
#154=IFCSHAPEREPRESENTATION(#6,'Body','SweptSolid',(#153));
#155=IFCPRODUCTDEFINITIONSHAPE($,$,(#154));
#156=IFCLOCALPLACEMENT(#15,#4);
#157=IFCBUILDINGELEMENTPROXY('{{BrokenGuid}}',$,'Broken proxy',$,$,#156,#155,$,$);
#158=IFCRELCONTAINEDINSPATIALSTRUCTURE('3RelContRelContRelC003',$,$,$,(#157),#16);

""");
        }
        s.Append("ENDSEC;\nEND-ISO-10303-21;\n");
        return s.ToString();
    }

    /// <summary>A STEP string literal's content: apostrophes doubled, backslashes escaped, non-ASCII as \X2\…\X0\.</summary>
    public static string Step(string text)
    {
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c < 0x80)
            {
                sb.Append(c switch { '\'' => "''", '\\' => "\\\\", _ => c.ToString() });
                i++;
                continue;
            }
            sb.Append("\\X2\\");
            while (i < text.Length && text[i] >= 0x80) sb.Append(((int)text[i++]).ToString("X4", CultureInfo.InvariantCulture));
            sb.Append("\\X0\\");
        }
        return sb.ToString();
    }

    public static string Write(string dir, string name, string text)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }
}

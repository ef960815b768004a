'use strict';
// Reads one IFC file with web-ifc and streams what the publisher needs on standard output as frames:
//   u8 kind, u32 little-endian payload length, payload.
// Kinds (the publisher's IfcImporter reads them):
//   1 header   JSON {schema, products, webIfc}
//   2 geometry binary: u32 geometry id, u32 vertex count, u32 index count, f32 x y z nx ny nz per vertex, u32 indices
//              (sent once, before the first product that places it)
//   3 product  JSON {guid, cls, name, type, storey, desc, tag, objectType, materials, groups: [[title, [[key, value]…]]…],
//                    parts: [[geometry id, r, g, b, a, hasColour, m0 … m15 (column-major)]…]}
//   4 warning  JSON {guid, cls, message}
//   5 site     JSON {name, latitude, longitude, elevation, trueNorth: [x, y]}
//   6 end      JSON {products, failed}
//   7 error    JSON {message}
// Usage: node convert.js FILE [--part I/N] [--geometry-only]   (--geometry-only: no properties, for measuring)
// Nothing but frames goes to standard output: the library's own messages are sent to standard error.

const fs = require('fs');
const path = require('path');

// web-ifc prints through console.log; standard output carries frames only.
const toStderr = (...a) => { try { fs.writeSync(2, a.map(String).join(' ') + '\n'); } catch (_) { } };
console.log = console.info = console.warn = console.debug = toStderr;

const W = require('web-ifc');

const KIND = { header: 1, geometry: 2, product: 3, warning: 4, site: 5, end: 6, error: 7 };
const sleeper = new Int32Array(new SharedArrayBuffer(4));

function writeAll(buf) {
  let off = 0;
  while (off < buf.length) {
    try {
      off += fs.writeSync(1, buf, off, buf.length - off);
    } catch (e) {
      // A non-blocking pipe that is full: wait for the reader instead of buffering without bound.
      if (e.code === 'EAGAIN') { Atomics.wait(sleeper, 0, 0, 2); continue; }
      if (e.code === 'EPIPE') process.exit(3);
      throw e;
    }
  }
}

// Frames are gathered and written in blocks: a write per frame costs more than the frames.
let pending = [];
let pendingBytes = 0;
function flush() {
  if (pendingBytes === 0) return;
  writeAll(pending.length === 1 ? pending[0] : Buffer.concat(pending, pendingBytes));
  pending = [];
  pendingBytes = 0;
}

function frame(kind, payload) {
  const head = Buffer.allocUnsafe(5);
  head.writeUInt8(kind, 0);
  head.writeUInt32LE(payload.length, 1);
  pending.push(head, payload);
  pendingBytes += 5 + payload.length;
  if (pendingBytes >= (256 << 10)) flush();
}

const json = (kind, obj) => frame(kind, Buffer.from(JSON.stringify(obj), 'utf8'));

function parseArgs(argv) {
  const a = { file: null, part: 0, parts: 1, geometryOnly: false };
  for (let i = 0; i < argv.length; i++) {
    if (argv[i] === '--part') {
      const m = /^(\d+)\/(\d+)$/.exec(argv[++i] || '');
      if (!m || +m[2] < 1 || +m[1] >= +m[2]) throw new Error('--part takes I/N with 0 <= I < N');
      a.part = +m[1]; a.parts = +m[2];
    } else if (argv[i] === '--geometry-only') a.geometryOnly = true;
    else if (a.file === null) a.file = argv[i];
    else throw new Error('unexpected argument ' + argv[i]);
  }
  if (a.file === null) throw new Error('usage: convert.js FILE [--part I/N] [--geometry-only]');
  return a;
}

// ---- reading lines -------------------------------------------------------------------------------

function val(x) {
  if (x === null || x === undefined) return null;
  if (typeof x === 'object' && 'value' in x) return x.value;
  return x;
}
const ref = (x) => (x && typeof x === 'object' && x.type === 5 ? x.value : (typeof x === 'number' ? x : null));
const refs = (x) => (Array.isArray(x) ? x.map(ref).filter((r) => r !== null) : (ref(x) !== null ? [ref(x)] : []));
const str = (x) => { const v = val(x); return v === null || v === undefined ? '' : String(v); };

function formatNumber(n) {
  if (!isFinite(n)) return String(n);
  if (Number.isInteger(n)) return String(n);
  const r = Number(n.toPrecision(10));
  return String(r);
}

// A measure or other value as shown in the property sheet.
function formatValue(v) {
  if (v === null || v === undefined) return '';
  if (Array.isArray(v)) return v.map(formatValue).join(', ');
  if (typeof v === 'object') {
    const kind = String(v.name || v.constructor?.name || '').toUpperCase();
    const logical = kind.includes('BOOLEAN') || kind.includes('LOGICAL');
    if (!('value' in v) || v.value === undefined || v.value === null) return logical ? 'Unknown' : '';
    const inner = v.value;
    if (typeof inner === 'boolean') return inner ? 'True' : 'False';
    if (typeof inner === 'number') return formatNumber(inner);
    if (typeof inner === 'string') {
      if (logical) return { T: 'True', F: 'False', U: 'Unknown', TRUE: 'True', FALSE: 'False', UNKNOWN: 'Unknown' }[inner.toUpperCase()] || inner;
      return inner;
    }
    return formatValue(inner);
  }
  if (typeof v === 'number') return formatNumber(v);
  if (typeof v === 'boolean') return v ? 'True' : 'False';
  return String(v);
}

class Reader {
  constructor(api, model) {
    this.api = api;
    this.model = model;
    this.cache = new Map();
  }

  line(id) {
    if (id === null || id === undefined) return null;
    try { return this.api.GetLine(this.model, id, false); } catch (_) { return null; }
  }

  ids(type) {
    const v = this.api.GetLineIDsWithType(this.model, type, true);
    const out = new Array(v.size());
    for (let i = 0; i < out.length; i++) out[i] = v.get(i);
    return out;
  }

  typeName(id) {
    try { return this.api.GetNameFromTypeCode(this.api.GetLineType(this.model, id)); } catch (_) { return ''; }
  }
}

// ---- relations -----------------------------------------------------------------------------------

function buildRelations(r) {
  const psets = new Map();     // object → property definition ids
  const parent = new Map();    // object → spatial or aggregating parent
  const typeOf = new Map();    // object → type object
  const materials = new Map(); // object → material ids
  const push = (m, k, v) => { let a = m.get(k); if (!a) m.set(k, a = []); a.push(v); };

  for (const id of r.ids(W.IFCRELDEFINESBYPROPERTIES)) {
    const rel = r.line(id);
    if (!rel) continue;
    const def = ref(rel.RelatingPropertyDefinition);
    if (def === null) continue;
    for (const o of refs(rel.RelatedObjects)) push(psets, o, def);
  }
  for (const id of r.ids(W.IFCRELDEFINESBYTYPE)) {
    const rel = r.line(id);
    if (!rel) continue;
    const t = ref(rel.RelatingType);
    if (t === null) continue;
    for (const o of refs(rel.RelatedObjects)) typeOf.set(o, t);
  }
  for (const id of r.ids(W.IFCRELCONTAINEDINSPATIALSTRUCTURE)) {
    const rel = r.line(id);
    if (!rel) continue;
    const s = ref(rel.RelatingStructure);
    for (const o of refs(rel.RelatedElements)) if (!parent.has(o)) parent.set(o, s);
  }
  for (const id of r.ids(W.IFCRELAGGREGATES)) {
    const rel = r.line(id);
    if (!rel) continue;
    const p = ref(rel.RelatingObject);
    for (const o of refs(rel.RelatedObjects)) parent.set(o, p);
  }
  for (const id of r.ids(W.IFCRELASSOCIATESMATERIAL)) {
    const rel = r.line(id);
    if (!rel) continue;
    const m = ref(rel.RelatingMaterial);
    if (m === null) continue;
    for (const o of refs(rel.RelatedObjects)) push(materials, o, m);
  }
  return { psets, parent, typeOf, materials, storeyOfParent: new Map(), groups: new Map() };
}

// Rows of one property (a complex property becomes "Name.Part" rows).
function propertyRows(r, id, prefix, rows, depth) {
  const p = r.line(id);
  if (!p || depth > 8) return;
  const name = prefix + str(p.Name);
  if ('NominalValue' in p) rows.push([name, formatValue(p.NominalValue) + unitSuffix(r, p.Unit)]);
  else if ('EnumerationValues' in p) rows.push([name, formatValue(p.EnumerationValues)]);
  else if ('ListValues' in p) rows.push([name, formatValue(p.ListValues)]);
  else if ('UpperBoundValue' in p || 'LowerBoundValue' in p) rows.push([name, formatValue(p.LowerBoundValue) + ' .. ' + formatValue(p.UpperBoundValue)]);
  else if ('DefiningValues' in p) rows.push([name, formatValue(p.DefiningValues) + ' → ' + formatValue(p.DefinedValues)]);
  else if ('HasProperties' in p) for (const c of refs(p.HasProperties)) propertyRows(r, c, name + '.', rows, depth + 1);
  else if ('UsageName' in p || 'PropertyReference' in p) rows.push([name, str(p.UsageName)]);
  else rows.push([name, '']);
}

function unitSuffix(r, unit) {
  const u = ref(unit);
  if (u === null) return '';
  const l = r.line(u);
  return l && l.Name ? ' ' + str(l.Name) : '';
}

const QUANTITY_FIELDS = ['LengthValue', 'AreaValue', 'VolumeValue', 'CountValue', 'WeightValue', 'TimeValue', 'Value'];

// A property set or quantity set as [title, rows]; null for definitions that are neither.
function propertyGroup(r, id) {
  const def = r.line(id);
  if (!def) return null;
  const rows = [];
  if ('HasProperties' in def) {
    for (const p of refs(def.HasProperties)) propertyRows(r, p, '', rows, 0);
  } else if ('Quantities' in def) {
    for (const q of refs(def.Quantities)) {
      const l = r.line(q);
      if (!l) continue;
      const f = QUANTITY_FIELDS.find((k) => k in l);
      rows.push([str(l.Name), f ? formatValue(l[f]) : '']);
    }
  } else return null;
  return [str(def.Name) || r.typeName(id), rows];
}

// Names of the materials a material definition stands for (layer sets, constituents, profiles and lists unfolded).
function materialNames(r, id, depth = 0) {
  const m = r.line(id);
  if (!m || depth > 4) return [];
  const sub = (x) => materialNames(r, x, depth + 1);
  switch (r.typeName(id).toUpperCase()) {
    case 'IFCMATERIAL': return str(m.Name) ? [str(m.Name)] : [];
    case 'IFCMATERIALLAYERSETUSAGE': return sub(ref(m.ForLayerSet));
    case 'IFCMATERIALPROFILESETUSAGE': return sub(ref(m.ForProfileSet));
    case 'IFCMATERIALLAYERSET': return refs(m.MaterialLayers).flatMap(sub);
    case 'IFCMATERIALCONSTITUENTSET': return refs(m.MaterialConstituents).flatMap(sub);
    case 'IFCMATERIALPROFILESET': return refs(m.MaterialProfiles).flatMap(sub);
    case 'IFCMATERIALLIST': return refs(m.Materials).flatMap(sub);
    case 'IFCMATERIALLAYER': case 'IFCMATERIALCONSTITUENT': case 'IFCMATERIALPROFILE': return sub(ref(m.Material));
    default: return [];
  }
}

// The storey above an element, remembered per spatial parent (many elements share one).
function storeyOf(r, rel, id) {
  const first = rel.parent.get(id);
  if (first === undefined || first === null) return '';
  const known = rel.storeyOfParent.get(first);
  if (known !== undefined) return known;
  let name = '';
  let cur = first;
  for (let guard = 0; cur !== undefined && cur !== null && guard < 64; guard++) {
    if (r.typeName(cur).toUpperCase() === 'IFCBUILDINGSTOREY') {
      const s = r.line(cur);
      name = s ? (str(s.Name) || str(s.LongName) || 'Storey #' + cur) : '';
      break;
    }
    cur = rel.parent.get(cur);
  }
  rel.storeyOfParent.set(first, name);
  return name;
}

// Property sets shared by many products (type sets, mostly) are read once; the cache is bounded.
function cachedGroup(r, rel, id) {
  let g = rel.groups.get(id);
  if (g !== undefined) return g;
  g = propertyGroup(r, id);
  if (rel.groups.size > 20000) rel.groups.clear();
  rel.groups.set(id, g);
  return g;
}

function describe(r, rel, id) {
  const l = r.line(id) || {};
  const out = {
    guid: str(l.GlobalId),
    cls: '',
    name: str(l.Name),
    desc: str(l.Description),
    tag: str(l.Tag),
    objectType: str(l.ObjectType),
    longName: str(l.LongName),
    storey: storeyOf(r, rel, id),
    type: '',
    materials: [],
    groups: [],
  };
  const seen = new Set();
  for (const d of rel.psets.get(id) || []) {
    const g = cachedGroup(r, rel, d);
    if (g) { out.groups.push(g); seen.add(g[0]); }
  }
  const t = rel.typeOf.get(id);
  if (t !== undefined) {
    const tl = r.line(t);
    if (tl) {
      out.type = str(tl.Name);
      for (const d of refs(tl.HasPropertySets)) {
        const g = cachedGroup(r, rel, d);
        // The occurrence's own set of the same name overrides the type's.
        if (g && !seen.has(g[0])) out.groups.push(g);
      }
    }
  }
  const mats = new Set();
  for (const m of rel.materials.get(id) || []) for (const n of materialNames(r, m)) mats.add(n);
  if (mats.size === 0 && t !== undefined) for (const m of rel.materials.get(t) || []) for (const n of materialNames(r, m)) mats.add(n);
  out.materials = [...mats];
  return out;
}

// ---- site ----------------------------------------------------------------------------------------

function compoundAngle(v) {
  const a = val(v);
  if (!Array.isArray(a) || a.length < 1) return null;
  const p = a.map((x) => Number(val(x)));
  if (p.some((x) => !isFinite(x))) return null;
  return p[0] + (p[1] || 0) / 60 + (p[2] || 0) / 3600 + (p[3] || 0) / 3.6e9;
}

function site(r) {
  const sites = r.ids(W.IFCSITE);
  if (sites.length === 0) return null;
  const s = r.line(sites[0]);
  if (!s) return null;
  const out = {
    guid: str(s.GlobalId),
    name: str(s.Name),
    latitude: compoundAngle(s.RefLatitude),
    longitude: compoundAngle(s.RefLongitude),
    elevation: val(s.RefElevation) === null ? null : Number(val(s.RefElevation)),
    trueNorth: null,
  };
  for (const ctx of r.ids(W.IFCGEOMETRICREPRESENTATIONCONTEXT)) {
    const c = r.line(ctx);
    if (!c || !('TrueNorth' in c) || ref(c.TrueNorth) === null) continue;
    const d = r.line(ref(c.TrueNorth));
    const ratios = d ? (val(d.DirectionRatios) || []).map((x) => Number(val(x))) : [];
    if (ratios.length >= 2 && ratios.every(isFinite) && (ratios[0] !== 0 || ratios[1] !== 0)) { out.trueNorth = [ratios[0], ratios[1]]; break; }
  }
  return out;
}

// ---- main ----------------------------------------------------------------------------------------

async function main() {
  const args = parseArgs(process.argv.slice(2));
  const api = new W.IfcAPI();
  // The wasm file sits next to the library's script.
  api.SetWasmPath(path.dirname(require.resolve('web-ifc')) + '/', true);
  await api.Init(undefined, true);
  api.SetLogLevel(W.LogLevel.LOG_LEVEL_ERROR);

  const data = fs.readFileSync(args.file);
  let model;
  try {
    model = api.OpenModel(new Uint8Array(data), { COORDINATE_TO_ORIGIN: true, CIRCLE_SEGMENTS: 16 });
  } catch (e) {
    json(KIND.error, { message: 'web-ifc cannot open the file: ' + (e && e.message ? e.message : String(e)) });
    flush();
    process.exit(1);
  }
  if (model < 0 || !api.IsModelOpen(model)) {
    json(KIND.error, { message: 'web-ifc cannot open the file' });
    flush();
    process.exit(1);
  }
  const r = new Reader(api, model);
  const schema = api.GetModelSchema(model);

  // Products drawn by default (web-ifc leaves openings and spaces out of a plain stream); spaces follow as
  // their own hidden category. Openings are cut out of their hosts and never sent.
  const skip = new Set([W.IFCOPENINGELEMENT, W.IFCSPACE]);
  const all = r.ids(W.IFCPRODUCT).filter((id) => !skip.has(api.GetLineType(model, id)));
  const spaces = r.ids(W.IFCSPACE);
  const mine = (list) => list.filter((_, i) => i % args.parts === args.part);
  const products = mine(all);
  const spaceIds = mine(spaces);
  json(KIND.header, { schema, products: products.length + spaceIds.length, webIfc: api.GetVersion() });

  const rel = args.geometryOnly ? null : buildRelations(r);
  if (args.part === 0 && !args.geometryOnly) json(KIND.site, site(r));

  const sent = new Set();
  const done = new Set();
  let count = 0, failed = 0;

  const onMesh = (mesh) => {
    const id = mesh.expressID;
    const parts = [];
    const geoms = mesh.geometries;
    for (let k = 0; k < geoms.size(); k++) {
      const g = geoms.get(k);
      if (g.geomType !== undefined && g.geomType !== W.GEOM_TRIANGLES) continue;
      const gid = g.geometryExpressID;
      if (!sent.has(gid)) {
        const geo = api.GetGeometry(model, gid);
        try {
          const v = api.GetVertexArray(geo.GetVertexData(), geo.GetVertexDataSize());
          const ix = api.GetIndexArray(geo.GetIndexData(), geo.GetIndexDataSize());
          if (v.length < 6 || ix.length < 3) continue;
          const buf = Buffer.allocUnsafe(12 + v.byteLength + ix.byteLength);
          buf.writeUInt32LE(gid, 0);
          buf.writeUInt32LE(v.length / 6, 4);
          buf.writeUInt32LE(ix.length, 8);
          Buffer.from(v.buffer, v.byteOffset, v.byteLength).copy(buf, 12);
          Buffer.from(ix.buffer, ix.byteOffset, ix.byteLength).copy(buf, 12 + v.byteLength);
          frame(KIND.geometry, buf);
          sent.add(gid);
        } finally { geo.delete(); }
      }
      const c = g.color;
      parts.push([gid, c.x, c.y, c.z, c.w, g.hasColor === false ? 0 : 1, ...g.flatTransformation]);
    }
    if (parts.length === 0) return;
    done.add(id);
    let p;
    try {
      p = args.geometryOnly ? { guid: '', name: '', groups: [] } : describe(r, rel, id);
    } catch (e) {
      p = { guid: str(r.line(id)?.GlobalId), name: '', groups: [] };
      json(KIND.warning, { guid: p.guid, cls: r.typeName(id), message: 'properties unreadable: ' + (e && e.message || e) });
    }
    p.cls = r.typeName(id);
    p.parts = parts;
    json(KIND.product, p);
    count++;
  };

  const stream = (ids) => {
    // Chunks keep each call's own buffers small.
    for (let i = 0; i < ids.length; i += 256) {
      const chunk = ids.slice(i, i + 256);
      try {
        api.StreamMeshes(model, chunk, (m) => onMesh(m));
      } catch (e) {
        // One product's failure must not lose the others: retry the chunk one by one.
        for (const id of chunk) {
          if (done.has(id)) continue;
          try { api.StreamMeshes(model, [id], (m) => onMesh(m)); } catch (e2) {
            failed++;
            json(KIND.warning, { guid: str(r.line(id)?.GlobalId), cls: r.typeName(id), message: 'geometry failed: ' + (e2 && e2.message || e2) });
            done.add(id);
          }
        }
      }
    }
  };
  stream(products);
  stream(spaceIds);

  // Products with a shape representation that produced no triangles.
  if (!args.geometryOnly) {
    for (const id of products) {
      if (done.has(id)) continue;
      const l = r.line(id);
      if (!l || ref(l.Representation) === null) continue;
      const cls = r.typeName(id);
      if (['IFCSITE', 'IFCBUILDING', 'IFCBUILDINGSTOREY', 'IFCGRID', 'IFCANNOTATION'].includes(cls.toUpperCase())) continue;
      failed++;
      json(KIND.warning, { guid: str(l.GlobalId), cls, message: 'no geometry could be made from its representation' });
    }
  }
  json(KIND.end, { products: count, failed });
  api.CloseModel(model);
}

main().then(() => { flush(); process.exit(0); }, (e) => {
  try { json(KIND.error, { message: String(e && e.message || e) }); flush(); } catch (_) { }
  process.exit(1);
});

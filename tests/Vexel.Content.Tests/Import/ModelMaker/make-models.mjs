// Makes small bridge models with glTF Transform, a toolkit other than our own writer, for the import tests.
// Usage: node make-models.mjs SPEC.json
// SPEC: {"out": folder, "models": [{"name", "format": "glb"|"gltf", "scale": 1|1000, "textured", "invalid",
//        "sceneRoot", "bridges": [{"flag", "x", "types": [{"code", "units": ["1-1", ...]}]}]}]}
// Every unit is a 2 m box (in the model's own length unit times "scale"), units of a type in a row along +Z, types
// stacked up +Y. "sceneRoot" puts everything under one "Scene" node turned and moved, as design tools export;
// "textured" gives the second material a small checker texture; "invalid" writes indices past the vertices.
import { readFile } from 'node:fs/promises';
import { deflateSync } from 'node:zlib';
import { Document, NodeIO } from '@gltf-transform/core';

const spec = JSON.parse(await readFile(process.argv[2], 'utf8'));

function crc32(bytes) {
  let c, crc = 0xffffffff;
  for (const b of bytes) {
    c = (crc ^ b) & 0xff;
    for (let k = 0; k < 8; k++) c = c & 1 ? 0xedb88320 ^ (c >>> 1) : c >>> 1;
    crc = (crc >>> 8) ^ c;
  }
  return (crc ^ 0xffffffff) >>> 0;
}

function chunk(type, data) {
  const out = Buffer.alloc(12 + data.length);
  out.writeUInt32BE(data.length, 0);
  out.write(type, 4, 'ascii');
  Buffer.from(data).copy(out, 8);
  out.writeUInt32BE(crc32(out.subarray(4, 8 + data.length)), 8 + data.length);
  return out;
}

// An 8 by 8 checker of orange and white as a PNG.
function checkerPng() {
  const size = 8, rows = [];
  for (let y = 0; y < size; y++) {
    const row = [0];
    for (let x = 0; x < size; x++) row.push(...(((x + y) & 1) ? [255, 140, 0] : [255, 255, 255]));
    rows.push(...row);
  }
  const header = Buffer.alloc(13);
  header.writeUInt32BE(size, 0); header.writeUInt32BE(size, 4);
  header[8] = 8; header[9] = 2; header[10] = 0; header[11] = 0; header[12] = 0;
  return new Uint8Array(Buffer.concat([
    Buffer.from([0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a]),
    chunk('IHDR', header), chunk('IDAT', deflateSync(Buffer.from(rows))), chunk('IEND', Buffer.alloc(0)),
  ]));
}

function box(doc, buffer, half, material, invalid) {
  const p = [], n = [], uv = [], idx = [];
  const faces = [[0, 1], [0, -1], [1, 1], [1, -1], [2, 1], [2, -1]];
  for (const [axis, sign] of faces) {
    const u = (axis + 1) % 3, v = (axis + 2) % 3, base = p.length / 3;
    for (const [a, b] of [[-1, -1], [1, -1], [1, 1], [-1, 1]]) {
      const q = [0, 0, 0]; q[axis] = sign * half; q[u] = a * half; q[v] = b * half * sign;
      p.push(...q);
      const m = [0, 0, 0]; m[axis] = sign; n.push(...m);
      uv.push((a + 1) / 2, (b + 1) / 2);
    }
    idx.push(base, base + 1, base + 2, base, base + 2, base + 3);
  }
  if (invalid) idx[idx.length - 1] = 999;
  const prim = doc.createPrimitive()
    .setAttribute('POSITION', doc.createAccessor().setType('VEC3').setArray(new Float32Array(p)).setBuffer(buffer))
    .setAttribute('NORMAL', doc.createAccessor().setType('VEC3').setArray(new Float32Array(n)).setBuffer(buffer))
    .setAttribute('TEXCOORD_0', doc.createAccessor().setType('VEC2').setArray(new Float32Array(uv)).setBuffer(buffer))
    .setIndices(doc.createAccessor().setType('SCALAR').setArray(new Uint16Array(idx)).setBuffer(buffer))
    .setMaterial(material);
  return doc.createMesh('Box_' + material.getName()).addPrimitive(prim);
}

const io = new NodeIO();
for (const model of spec.models) {
  const doc = new Document();
  const buffer = doc.createBuffer();
  const scale = model.scale ?? 1;
  const concrete = doc.createMaterial('Concrete').setBaseColorFactor([0.72, 0.72, 0.70, 1]);
  const steel = doc.createMaterial('Steel').setBaseColorFactor([0.35, 0.45, 0.60, 1]);
  if (model.textured) {
    steel.setBaseColorFactor([1, 1, 1, 1]);
    steel.setBaseColorTexture(doc.createTexture('Checker').setImage(checkerPng()).setMimeType('image/png').setURI('checker.png'));
  }
  const meshes = [box(doc, buffer, 1 * scale, concrete, model.invalid), box(doc, buffer, 1 * scale, steel, false)];
  const scene = doc.createScene('Scene');
  let parent = scene;
  if (model.sceneRoot) {
    const root = doc.createNode('Scene').setTranslation([100 * scale, 0, 0]).setRotation([0, Math.sin(Math.PI / 4), 0, Math.cos(Math.PI / 4)]);
    scene.addChild(root);
    parent = root;
  }
  for (const bridge of model.bridges) {
    const bridgeNode = doc.createNode(bridge.flag).setTranslation([(bridge.x ?? 0) * scale, 0, 0]);
    parent.addChild(bridgeNode);
    bridge.types.forEach((type, t) => {
      const typeNode = doc.createNode(type.code);
      bridgeNode.addChild(typeNode);
      type.units.forEach((unit, u) => {
        typeNode.addChild(doc.createNode(unit).setMesh(meshes[(t + u) % 2]).setTranslation([0, t * 3 * scale, u * 3 * scale]));
      });
    });
  }
  doc.getRoot().setDefaultScene(scene);
  await io.write(`${spec.out}/${model.name}.${model.format ?? 'glb'}`, doc);
}
